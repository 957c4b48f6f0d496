using System.Diagnostics;
using System.Globalization;
using System.Text;
using Vexa.Desktop.Automation;

namespace Vexa.Desktop.Tests.Window;

/// <summary>
/// The real program on a private display with its own profile folder and automation file.
/// Everything it starts (the program, Xvfb) is killed on dispose, also when a test fails.
/// </summary>
internal sealed class DesktopSession : IAsyncDisposable
{
    private readonly VirtualDisplay _display;
    private readonly Process _program;
    private readonly StringBuilder _output = new();
    private readonly string _folder;

    private DesktopSession(VirtualDisplay display, Process program, string folder)
    {
        _display = display;
        _program = program;
        _folder = folder;
        AutomationFile = Path.Combine(folder, "automation.json");
    }

    public string AutomationFile { get; }

    /// <summary>The folder holding the profile and the automation file; pass it to <see cref="StartInAsync"/> to run again with the same profile.</summary>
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

    public static Task<DesktopSession> StartAsync(string scene = "showcase") => StartInAsync(null, scene);

    /// <summary>Starts the program with the profile in <paramref name="folder"/> (a new temporary one when null).</summary>
    public static async Task<DesktopSession> StartInAsync(string? folder, string scene = "showcase", params string[] extraArgs)
    {
        var display = await VirtualDisplay.StartAsync();
        folder ??= Path.Combine(Path.GetTempPath(), "vexa-window-" + Guid.NewGuid().ToString("N")[..10]);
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
        foreach (var a in new[] { "--data-dir", Path.Combine(folder, "profile"), "--automation", Path.Combine(folder, "automation.json"), "--scene", scene }.Concat(extraArgs))
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["DISPLAY"] = display.Name;
        info.Environment.Remove("WAYLAND_DISPLAY");
        Process program;
        try
        {
            program = Process.Start(info) ?? throw new InvalidOperationException("could not start the program");
        }
        catch
        {
            display.Dispose();
            throw;
        }
        var session = new DesktopSession(display, program, folder);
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

    /// <summary>Moves the pointer to the centre of <paramref name="rect"/> (window pixels).</summary>
    public async Task MoveToAsync(AutomationRect rect, float fx = 0.5f, float fy = 0.5f)
    {
        var window = await WindowIdAsync();
        var x = (rect.X + (int)(rect.W * fx)).ToString(CultureInfo.InvariantCulture);
        var y = (rect.Y + (int)(rect.H * fy)).ToString(CultureInfo.InvariantCulture);
        await XdoAsync("mousemove", "--window", window, "--sync", x, y);
    }

    /// <summary>A click the way a person makes one: move, press, a short pause, release.</summary>
    public async Task ClickAsync(AutomationRect rect, int holdMs = 40)
    {
        await MoveToAsync(rect);
        await XdoAsync("mousedown", "1");
        await Task.Delay(holdMs);
        await XdoAsync("mouseup", "1");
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
            _display.Dispose();
        }
    }
}
