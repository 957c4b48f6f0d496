using System.Diagnostics;
using System.Globalization;
using System.Text;
using Vexa.Desktop.Automation;
using Vexa.Desktop.Input;

namespace Vexa.Desktop.Tests.Window;

/// <summary>
/// The real program on a private display with its own profile folder and automation file.
/// Everything it starts (the program, Xvfb) is stopped on dispose, also when a test fails, and a
/// folder it made itself is removed when the test went well.
/// </summary>
internal sealed class DesktopSession : IAsyncDisposable
{
    private readonly VirtualDisplay _display;
    private readonly Process _program;
    private readonly StringBuilder _output = new();
    private readonly string _folder;
    private readonly WindowTestFolder? _ownFolder;

    private DesktopSession(VirtualDisplay display, Process program, string folder, WindowTestFolder? ownFolder)
    {
        _display = display;
        _program = program;
        _folder = folder;
        _ownFolder = ownFolder;
        AutomationFile = Path.Combine(folder, "automation.json");
    }

    public string AutomationFile { get; }

    private bool _ownsDisplay = true;

    /// <summary>The folder holding the profile and the automation file; pass it to <c>StartInAsync</c> to run again with the same profile.</summary>
    public string Folder => _folder;

    public string DataDir => Path.Combine(_folder, "profile");

    public string Display => _display.Name;

    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    public static Task<DesktopSession> StartAsync(string scene = "showcase", InputPath input = InputPath.Auto) => StartInAsync(null, scene, input);

    /// <summary>Starts the program with more options on its command line (for example "--host-path", a URL).</summary>
    public static Task<DesktopSession> StartInAsync(string? folder, string scene, string firstArg, params string[] moreArgs) =>
        StartInAsync(folder, scene, extraArgs: [firstArg, .. moreArgs]);

    /// <summary>
    /// Starts the program with the profile in <paramref name="folder"/> (a new temporary one, removed
    /// after a passing test, when null), on the given input path, with <paramref name="environment"/>
    /// added to its own environment (this test process's is left alone) and <paramref name="extraArgs"/>
    /// on its command line.
    /// </summary>
    public static async Task<DesktopSession> StartInAsync(
        string? folder,
        string scene = "showcase",
        InputPath input = InputPath.Auto,
        IReadOnlyDictionary<string, string>? environment = null,
        IReadOnlyList<string>? extraArgs = null) =>
        await StartOnAsync(await VirtualDisplay.StartAsync(), ownsDisplay: true, folder, scene, extraArgs, environment, input);

    /// <summary>
    /// Starts the program on <paramref name="display"/>; a session that does not own the display
    /// (a second window beside another) leaves it running when it ends.
    /// </summary>
    public static async Task<DesktopSession> StartOnAsync(VirtualDisplay display, bool ownsDisplay, string? folder, string scene = "showcase",
        IReadOnlyList<string>? extra = null, IReadOnlyDictionary<string, string>? environment = null, InputPath input = InputPath.Auto)
    {
        ArgumentNullException.ThrowIfNull(display);
        var ownFolder = folder is null ? WindowTestFolder.Create() : null;
        folder ??= ownFolder!.FullPath;
        Directory.CreateDirectory(folder);
        // A document left by an earlier run must not pass for this run's first one.
        File.Delete(Path.Combine(folder, "automation.json"));
        // Lobby window changes may bring an interstitial over the screen; a profile of its own
        // decides, otherwise the player has switched ads off.
        var prefs = Path.Combine(folder, "profile", "prefs.json");
        if (!File.Exists(prefs))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(prefs)!);
            File.WriteAllText(prefs, """{ "format": 1, "entries": { "ADS": { "text": "NO" } } }""");
        }
        var info = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(RepositoryPaths.ProgramDll);
        var inputName = input == InputPath.Polled ? "polled" : "auto";
        string[] own = ["--data-dir", Path.Combine(folder, "profile"), "--automation", Path.Combine(folder, "automation.json"), "--scene", scene, "--input", inputName];
        foreach (var a in own.Concat(extra ?? []))
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["DISPLAY"] = display.Name;
        info.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[name] = value;
        }
        Process program;
        try
        {
            program = Process.Start(info) ?? throw new InvalidOperationException("could not start the program");
        }
        catch
        {
            if (ownsDisplay)
            {
                display.Dispose();
            }
            ownFolder?.Dispose();
            throw;
        }
        var session = new DesktopSession(display, program, folder, ownFolder) { _ownsDisplay = ownsDisplay };
        program.OutputDataReceived += (_, e) => session.Append(e.Data);
        program.ErrorDataReceived += (_, e) => session.Append(e.Data);
        program.BeginOutputReadLine();
        program.BeginErrorReadLine();
        try
        {
            // Ready when the opening fade has cleared and nothing covers the screen.
            await session.WaitForAsync(d => d.Elements.Count > 0 && !d.Elements.Any(e => e.Path.StartsWith("Overlay/", StringComparison.Ordinal)), "the first automation document");
            await session.FocusWindowAsync();
        }
        catch
        {
            await session.DisposeAsync();
            throw;
        }
        return session;
    }

    private void Append(string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (_output)
        {
            _output.AppendLine(line);
        }
    }

    /// <summary>The latest automation document, or null while none is written yet.</summary>
    public AutomationDocument? Read()
    {
        try
        {
            return File.Exists(AutomationFile) ? AutomationJson.Deserialize(File.ReadAllText(AutomationFile)) : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>Waits until the automation view satisfies <paramref name="condition"/>; fails with the last document and the program's output.</summary>
    public async Task<AutomationDocument> WaitForAsync(Func<AutomationDocument, bool> condition, string what, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        AutomationDocument? last = null;
        while (DateTime.UtcNow < deadline)
        {
            if (_program.HasExited)
            {
                WindowTestFolder.NoteFailure();
                throw new InvalidOperationException($"the program exited ({_program.ExitCode}) while waiting for {what}:\n{Output}");
            }
            last = Read() ?? last;
            if (last is not null && condition(last))
            {
                return last;
            }
            await Task.Delay(50);
        }
        var dump = last is null ? "(no document)" : Encoding.UTF8.GetString(AutomationJson.Serialize(last));
        WindowTestFolder.NoteFailure();
        throw new TimeoutException($"timed out waiting for {what}. Last document:\n{dump}\nProgram output:\n{Output}");
    }

    public static AutomationElement Element(AutomationDocument doc, string pathEnd) =>
        doc.Elements.FirstOrDefault(e => e.Path.EndsWith(pathEnd, StringComparison.Ordinal))
        ?? throw new InvalidOperationException($"no element ending in '{pathEnd}' among: {string.Join(", ", doc.Elements.Select(e => e.Path))}");

    public Task<string> XdoAsync(params string[] args) => ToolRunner.RunAsync("xdotool", args, Display);

    public async Task<string> WindowIdAsync()
    {
        var pid = _program.Id.ToString(CultureInfo.InvariantCulture);
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                var ids = await XdoAsync("search", "--pid", pid);
                return ids.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Last();
            }
            catch (InvalidOperationException) when (attempt < 50)
            {
                // The window may not be mapped yet.
                await Task.Delay(100);
            }
        }
    }

    /// <summary>Waits until nothing on screen has moved for a few frames and <paramref name="condition"/> holds: fades and slides are over.</summary>
    public Task<AutomationDocument> WaitForStillAsync(Func<AutomationDocument, bool> condition, string what, double seconds = 30) =>
        WaitForAsync(d => d.Still && condition(d), what + " (and the screen still)", seconds);

    /// <summary>
    /// Moves the pointer to the centre of <paramref name="rect"/> (window pixels) and waits until the game
    /// has seen it there; a place outside the window is only moved to, since the game sees nothing there.
    /// </summary>
    public async Task MoveToAsync(AutomationRect rect, float fx = 0.5f, float fy = 0.5f)
    {
        var window = await WindowIdAsync();
        var x = rect.X + (int)(rect.W * fx);
        var y = rect.Y + (int)(rect.H * fy);
        await XdoAsync("mousemove", "--window", window, "--sync", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        var size = Read();
        if (size is not null && (x < 0 || y < 0 || x >= size.WindowWidth || y >= size.WindowHeight))
        {
            return;
        }
        await WaitForAsync(d => d.Pointer is { } p && Math.Abs(p.X - x) <= 1 && Math.Abs(p.Y - y) <= 1, $"the pointer at {x},{y}");
    }

    /// <summary>
    /// Returns once the game has handled every input sent before it: the pointer is nudged a pixel
    /// and waited for, and the window gets its events in the order they were sent.
    /// </summary>
    public async Task SyncAsync()
    {
        var doc = await WaitForAsync(d => d.Pointer is not null, "the pointer");
        _nudge = -_nudge;
        await MoveToAsync(new AutomationRect(doc.Pointer!.X + _nudge, doc.Pointer.Y, 1, 1));
    }

    private int _nudge = 1;

    /// <summary>Counts the lines of the program's output holding <paramref name="text"/>.</summary>
    public int CountInOutput(string text)
    {
        var output = Output;
        var count = 0;
        for (var at = output.IndexOf(text, StringComparison.Ordinal); at >= 0; at = output.IndexOf(text, at + text.Length, StringComparison.Ordinal))
        {
            count++;
        }
        return count;
    }

    /// <summary>
    /// A click the way a person makes one: move, press, release once the game has seen the press.
    /// Held until seen, a click also reaches a game that polls input once a frame.
    /// </summary>
    public async Task ClickAsync(AutomationRect rect)
    {
        await MoveToAsync(rect);
        await PressAsync();
        await ReleaseAsync();
    }

    /// <summary>Presses the left button and waits until the game has seen it down.</summary>
    public async Task PressAsync()
    {
        await XdoAsync("mousedown", "1");
        await WaitForAsync(d => d.Pointer is { Down: true }, "the press to reach the game");
    }

    /// <summary>Releases the left button and waits until the game has seen it up.</summary>
    public async Task ReleaseAsync()
    {
        await XdoAsync("mouseup", "1");
        await WaitForAsync(d => d.Pointer is { Down: false }, "the release to reach the game");
    }

    public async Task FocusWindowAsync()
    {
        var window = await WindowIdAsync();
        await XdoAsync("windowfocus", "--sync", window);
    }

    public Task KeyAsync(params string[] keys) => XdoAsync(["key", "--clearmodifiers", "--delay", "30", .. keys]);

    public Task TypeAsync(string text) => XdoAsync("type", "--delay", "25", text);

    /// <summary>Saves a screenshot of the whole display and returns its path.</summary>
    public async Task<string> ScreenshotAsync(string name)
    {
        var path = Path.Combine(_folder, name + ".png");
        await ToolRunner.RunAsync("import", ["-window", "root", path], Display);
        return path;
    }

    /// <summary>Asks the program to quit the way Ctrl+C does and returns its exit code.</summary>
    public async Task<int> StopPolitelyAsync()
    {
        await ToolRunner.RunAsync("kill", ["-TERM", _program.Id.ToString(CultureInfo.InvariantCulture)], null);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await _program.WaitForExitAsync(timeout.Token);
        return _program.ExitCode;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (!_program.HasExited)
            {
                _program.Kill(entireProcessTree: true);
                await _program.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromSeconds(10)).Token);
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or OperationCanceledException)
        {
        }
        finally
        {
            _program.Dispose();
            if (_ownsDisplay)
            {
                _display.Dispose();
            }
            _ownFolder?.Dispose();
        }
    }
}
