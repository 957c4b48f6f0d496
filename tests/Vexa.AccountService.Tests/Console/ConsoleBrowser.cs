using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Console;

/// <summary>
/// Debian's Chromium, headless, with a profile of its own that is removed afterwards, driven through
/// chromedriver. Form posts are page loads, which the driver waits for, so no test waits on a clock.
/// </summary>
public sealed class ConsoleBrowser : IDisposable
{
    private readonly TempFolder profile = new();
    private readonly ChromeDriverService driverService;
    private readonly ChromeDriver driver;

    public ConsoleBrowser(string root)
    {
        Root = root.TrimEnd('/');
        var options = new ChromeOptions { BinaryLocation = Chromium.Browser };
        options.AddArguments(
            "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--disable-dev-shm-usage", "--window-size=1280,900",
            "--user-data-dir=" + profile.Path);
        if (Environment.UserName == "root")
        {
            // Chromium's sandbox refuses to start as root; as anyone else it stays on.
            options.AddArgument("--no-sandbox");
        }

        driverService = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(Chromium.Driver)!, Path.GetFileName(Chromium.Driver)!);
        driverService.SuppressInitialDiagnosticInformation = true;
        driverService.HideCommandPromptWindow = true;
        driver = new ChromeDriver(driverService, options, TimeSpan.FromSeconds(120));
    }

    /// <summary>The service's root address, e.g. http://127.0.0.1:41234.</summary>
    public string Root { get; }

    public IWebDriver Driver => driver;

    public string Url => driver.Url;

    public string Title => driver.Title;

    public void Open(string path) => driver.Navigate().GoToUrl(Root + path);

    public IWebElement Find(string cssSelector) => driver.FindElement(By.CssSelector(cssSelector));

    public IReadOnlyCollection<IWebElement> FindAll(string cssSelector) => driver.FindElements(By.CssSelector(cssSelector));

    public bool Has(string cssSelector) => FindAll(cssSelector).Count > 0;

    public string Text(string cssSelector) => Find(cssSelector).Text;

    /// <summary>What the page says in all, as a person reads it.</summary>
    public string PageText => driver.FindElement(By.TagName("body")).Text;

    public void Fill(string cssSelector, string value)
    {
        var field = Find(cssSelector);
        field.Clear();
        field.SendKeys(value);
    }

    public void Choose(string cssSelector, string value) =>
        driver.ExecuteScript("const s = document.querySelector(arguments[0]); s.value = arguments[1];", cssSelector, value);

    /// <summary>Clicks a link or a submit button and waits for the page it leads to.</summary>
    public void Click(string cssSelector) => Click(Find(cssSelector));

    public void Click(IWebElement element) => LoadingNext(element.Click);

    public object? Script(string script, params object[] args) => driver.ExecuteScript(script, args);

    public void SignIn(string login, string password)
    {
        Open("/console/sign-in");
        Fill("#login", login);
        Fill("#password", password);
        Click("#sign-in");
    }

    public Cookie? Cookie(string name) => driver.Manage().Cookies.GetCookieNamed(name);

    public void PutCookie(Cookie cookie) => driver.Manage().Cookies.AddCookie(cookie);

    /// <summary>
    /// Posts a form the page did not offer, as a hand-made request from this browser would: the fields
    /// given, plus the page's antiforgery token when <paramref name="withToken"/>.
    /// </summary>
    public void PostForm(string action, bool withToken, params (string Name, string Value)[] fields)
    {
        var pairs = fields.Select(f => new[] { f.Name, f.Value }).ToArray();
        LoadingNext(() => driver.ExecuteScript(
            """
            const form = document.createElement('form');
            form.method = 'post';
            form.action = arguments[0];
            const add = (n, v) => { const i = document.createElement('input'); i.type = 'hidden'; i.name = n; i.value = v; form.appendChild(i); };
            for (const [n, v] of arguments[1]) add(n, v);
            if (arguments[2]) add('__RequestVerificationToken', document.querySelector('input[name=__RequestVerificationToken]').value);
            document.body.appendChild(form);
            form.submit();
            """, action, pairs, withToken));
    }

    /// <summary>
    /// Runs what starts a navigation, then waits until the next page has loaded: the old page is
    /// marked first, and a new document does not carry the mark.
    /// </summary>
    private void LoadingNext(Action navigate)
    {
        driver.ExecuteScript("window.vexaLeaving = true;");
        navigate();
        new OpenQA.Selenium.Support.UI.WebDriverWait(driver, TimeSpan.FromSeconds(60))
            .Until(d => ((IJavaScriptExecutor)d).ExecuteScript("return document.readyState === 'complete' && window.vexaLeaving === undefined") is true);
    }

    /// <summary>A screenshot of the whole page into docs/screenshots, for the operators' page.</summary>
    public void ScreenshotForDocs(string name)
    {
        // The window's size counts the browser's own frame too; the page needs its height on top of it.
        var height = Convert.ToInt32(driver.ExecuteScript(
            "return Math.min(2400, document.documentElement.scrollHeight) + (window.outerHeight - window.innerHeight)"),
            System.Globalization.CultureInfo.InvariantCulture);
        driver.Manage().Window.Size = new System.Drawing.Size(1280, Math.Max(600, height));
        var shot = driver.GetScreenshot();
        Directory.CreateDirectory(RepositoryFolder.Screenshots);
        shot.SaveAsFile(Path.Combine(RepositoryFolder.Screenshots, $"console-{name}.png"));
        driver.Manage().Window.Size = new System.Drawing.Size(1280, 900);
    }

    /// <summary>The same, in a phone's width, to show that the pages read there too.</summary>
    public void PhoneScreenshotForDocs(string name)
    {
        var frame = Convert.ToInt32(driver.ExecuteScript("return window.outerHeight - window.innerHeight"), System.Globalization.CultureInfo.InvariantCulture);
        driver.Manage().Window.Size = new System.Drawing.Size(390, 844 + frame);
        try
        {
            Directory.CreateDirectory(RepositoryFolder.Screenshots);
            driver.GetScreenshot().SaveAsFile(Path.Combine(RepositoryFolder.Screenshots, $"console-{name}.png"));
        }
        finally
        {
            driver.Manage().Window.Size = new System.Drawing.Size(1280, 900);
        }
    }

    public void Dispose()
    {
        try
        {
            driver.Quit();
        }
        finally
        {
            driver.Dispose();
            driverService.Dispose();
            profile.Dispose();
        }
    }
}
