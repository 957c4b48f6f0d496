/*
 * Hosts the account service inside the test process and speaks to it as the game would. StartAsync
 * fills in whatever the caller leaves out, starts the host, and the constructor then points an
 * HttpClient at the address it got. The form helpers all go through PostAsync and return the reply
 * text, because the service puts refusals there. NewPlayerAsync registers and signs in, and the
 * SignedInPlayer it returns supplies the names, id and token for the later calls. Instances can
 * share a folder, database and clock, so cleanup depends on who created the folder.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Security;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Tests.Support;

/// <summary>
/// The real service on Kestrel on a free loopback port, with a SQLite file in a temp folder, a cheap
/// hash setting and a hand-moved clock. Every call is real HTTP.
/// </summary>
public sealed class TestService : IAsyncDisposable
{
    private readonly TempFolder folder;
    private readonly RunningAccountService running;
    /// <summary>
    /// True only when StartAsync made the folder itself. One passed in as reuse is left to its
    /// owner, since another instance may still be running on it.
    /// </summary>
    private readonly bool ownsFolder;

    private TestService(TempFolder folder, bool ownsFolder, RunningAccountService running, ManualClock clock, AccountServiceOptions options, string connectionString)
    {
        this.folder = folder;
        this.ownsFolder = ownsFolder;
        this.running = running;
        Clock = clock;
        Options = options;
        ConnectionString = connectionString;
        Client = new HttpClient { BaseAddress = new Uri(running.BaseUrl), Timeout = TimeSpan.FromSeconds(60) };
    }

    public HttpClient Client { get; }

    public ManualClock Clock { get; }

    public AccountServiceOptions Options { get; }

    public string ConnectionString { get; }

    public string BaseUrl => running.BaseUrl;

    /// <summary>
    /// Has to stay the same path that StartAsync gives to DefaultOptions, because OutboxMails looks
    /// for the sent mails here.
    /// </summary>
    public string OutboxFolder => folder.File("outbox");

    public Database Database => running.Services.GetRequiredService<Database>();

    public IServiceProvider Services => running.Services;

    /// <summary>Counts the passwords this instance checked against a stored hash.</summary>
    public PasswordHashing Hashing => running.Services.GetRequiredService<PasswordHashing>();

    public AccountCheckGate CheckGate => running.Services.GetRequiredService<AccountCheckGate>();

    public ExpiredRowSweeper Sweeper => running.Services.GetRequiredService<ExpiredRowSweeper>();

    /// <summary>
    /// SecretKey must be the secret Wire.Sign uses by default, or the signed helpers would be
    /// refused. Rate limits are off so that many calls from one address go through, and e-mail
    /// verification is off so that NewPlayerAsync can sign in straight after registering.
    /// </summary>
    public static AccountServiceOptions DefaultOptions(string outbox) => new()
    {
        SecretKey = Wire.Secret,
        GameVersion = "2.4.1",
        PasswordIterations = 1000,
        RateLimits = new RateLimitOptions { Enabled = false },
        Registration = new RegistrationOptions { RequireEmailVerification = false },
        Mail = new MailOptions { OutboxFolder = outbox },
    };

    public static async Task<TestService> StartAsync(
        Action<AccountServiceOptions>? configure = null, string? connectionString = null, TempFolder? reuse = null, CapturedLog? log = null,
        ManualClock? clock = null)
    {
        var folder = reuse ?? new TempFolder();
        var options = DefaultOptions(folder.File("outbox"));
        // Runs after the defaults are set and before the host starts, so a test can override any
        // of them and the service sees the result.
        configure?.Invoke(options);
        // The service and the test hold the same clock object, so advancing Clock moves the
        // service's time without waiting.
        clock ??= new ManualClock();
        connectionString ??= $"Data Source={folder.File("accounts.db")}";
        RunningAccountService running;
        try
        {
            running = await AccountServiceHost.StartAsync(new AccountServiceStartOptions
            {
                Accounts = options,
                ConnectionString = connectionString,
                Clock = clock,
                ConfigureLogging = logging =>
                {
                    // A test that passes a log wants every entry down to Trace; the others get
                    // warnings and above only.
                    if (log is null)
                    {
                        logging.SetMinimumLevel(LogLevel.Warning);
                    }
                    else
                    {
                        logging.SetMinimumLevel(LogLevel.Trace).AddProvider(log);
                    }
                },
            });
        }
        catch when (reuse is null)
        {
            // A service that did not start (a taken port, a refused setting) leaves no folder behind.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            folder.Dispose();
            throw;
        }

        return new TestService(folder, reuse is null, running, clock, options, connectionString);
    }

    /// <summary>
    /// Sends the fields in the given order and keeps duplicates. A refusal also comes with status
    /// 200, so the assertion trips only on a request that went wrong at the HTTP level, and callers
    /// judge the text.
    /// </summary>
    public async Task<string> PostAsync(string script, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        using var response = await Client.PostAsync(script, content);
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Does not check the status, unlike PostAsync, so the body of an error response is returned as
    /// well.
    /// </summary>
    public async Task<string> GetAsync(string path)
    {
        using var response = await Client.GetAsync(path);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>The registration form exactly as the game builds it.</summary>
    public Task<string> RegisterAsync(string name, string nick, string password, string email = "none",
        string kills = "0", string coins = "0", string multiEmail = "0", string emailVerification = "1") =>
        PostAsync("vx_Register.php",
            ("name", name), ("nick", nick), ("password", password), ("kills", kills), ("deaths", "0"), ("score", "0"),
            ("coins", coins), ("email", email), ("multiemail", multiEmail), ("emailVerification", emailVerification),
            ("uIP", "127.0.0.1"), ("hash", Wire.Sign(name + password)));

    /// <summary>
    /// Returns the reply unchecked, for tests that expect a refusal; SignInAsync is the one that
    /// insists on success.
    /// </summary>
    public Task<string> SignInRawAsync(string name, string password) =>
        PostAsync("vx_Login.php", ("name", name), ("password", password));

    public async Task<SignedInPlayer> SignInAsync(string name, string password)
    {
        var reply = await SignInRawAsync(name, password);
        // The reply is one line of fields parted by "|", and SignedInPlayer reads them by
        // position, so the whole array is passed on, the success word included.
        var fields = reply.Split('|');
        Assert.True(fields[0].Contains("success", StringComparison.Ordinal), $"sign-in refused: {reply}");
        return new SignedInPlayer(fields);
    }

    /// <summary>
    /// Without a nick, "saver" becomes "saver_n", which keeps login name and nick different so that
    /// a mix-up of the two shows.
    /// </summary>
    public async Task<SignedInPlayer> NewPlayerAsync(string name, string password = "secret1", string? nick = null, string email = "none")
    {
        Assert.Equal("success", await RegisterAsync(name, nick ?? name + "_n", password, email));
        return await SignInAsync(name, password);
    }

    /// <summary>
    /// The amount is added to the stored play time. The account is named, and the request signed,
    /// by login name.
    /// </summary>
    public Task<string> AddPlayTimeAsync(SignedInPlayer player, int seconds, string? token = null) =>
        PostAsync("vx_DataBase.php", ("playTime", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("name", player.LoginName), ("typ", "3"), ("hash", Wire.Sign(player.LoginName)), ("token", token ?? player.Token));

    /// <summary>
    /// The three numbers are new totals that replace the stored ones, not amounts to add.
    /// </summary>
    public Task<string> SaveStatisticsAsync(SignedInPlayer player, int kills, int deaths, int score, string? token = null) =>
        PostAsync("vx_DataBase.php", ("kills", Text(kills)), ("deaths", Text(deaths)), ("score", Text(score)),
            ("name", player.LoginName), ("typ", "1"), ("hash", Wire.Sign(player.LoginName)), ("token", token ?? player.Token));

    /// <summary>
    /// Here the "name" field carries the account id, and the id is what gets signed: for account 7,
    /// name is "7" and the hash covers "7" plus the secret.
    /// </summary>
    public Task<string> SetCoinsAsync(SignedInPlayer player, int coins, string? token = null) =>
        PostAsync("vx_DataBase.php", ("coins", Text(coins)), ("name", Text(player.Id)), ("typ", "6"),
            ("hash", Wire.Sign(Text(player.Id))), ("token", token ?? player.Token));

    /// <summary>
    /// Support requests are signed with the nick, not the login name. The extra fields go between
    /// the name and the type.
    /// </summary>
    public Task<string> SupportAsync(SignedInPlayer player, int type, params (string, string)[] extra)
    {
        var fields = new List<(string, string)> { ("hash", Wire.Sign(player.NickName)), ("name", player.NickName) };
        fields.AddRange(extra);
        fields.Add(("type", Text(type)));
        fields.Add(("token", player.Token));
        return PostAsync("vx_Support.php", fields.ToArray());
    }

    /// <summary>The password change form exactly as the game builds it.</summary>
    public Task<string> ChangePasswordAsync(SignedInPlayer who, string current, string next, string? token = null) =>
        PostAsync("vx_ChangePassword.php",
            ("id", Text(who.Id)), ("password", current), ("newpassword", next),
            ("hash", Wire.Sign(Text(who.Id))), ("token", token ?? who.Token));

    /// <summary>
    /// The folder may not exist before a first mail is written, which counts as no mails; otherwise
    /// the paths come in ordinal order.
    /// </summary>
    public IReadOnlyList<string> OutboxMails() =>
        Directory.Exists(OutboxFolder) ? Directory.GetFiles(OutboxFolder, "*.eml").Order(StringComparer.Ordinal).ToList() : [];

    public async ValueTask DisposeAsync()
    {
        // The order matters: the host must have stopped before the SQLite pools are cleared, and
        // pooled connections would otherwise hold the database file open while the folder is
        // deleted.
        Client.Dispose();
        await running.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (ownsFolder)
        {
            folder.Dispose();
        }
    }

    /// <summary>
    /// The invariant culture keeps digits and the minus sign the same on every machine, so that -10
    /// is sent as "-10".
    /// </summary>
    public static string Text(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
