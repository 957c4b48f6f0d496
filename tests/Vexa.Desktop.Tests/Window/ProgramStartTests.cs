/*
 * Launches the built program through the dotnet host as a separate process and judges it by its
 * exit code and what it prints. The tests go through RunAsync, which settles what display the
 * child sees, collects both output streams and waits for the exit. Exit code 2 is expected both
 * for a missing display and for an unknown scene, so the text on the error stream is what tells
 * those outcomes apart.
 */
using System.Diagnostics;

namespace Vexa.Desktop.Tests.Window;

/// <summary>Starting the program the ways a player (or a script) might: help, a bad option, no display.</summary>
public sealed class ProgramStartTests
{
    /// <summary>
    /// A given display name wins over withDisplay. With no name, true leaves the inherited
    /// environment alone and false strips it.
    /// </summary>
    private static async Task<(int Code, string Output, string Error)> RunAsync(IEnumerable<string> args, bool withDisplay, string? display = null)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(RepositoryPaths.ProgramDll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        if (display is not null)
        {
            info.Environment["DISPLAY"] = display;
        }
        else if (!withDisplay)
        {
            // Both variables go, so the child finds no X or Wayland display named even when the
            // tests run on a desktop.
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var process = Process.Start(info)!;
        // Both reads start before the wait, because a child that fills an unread pipe would block
        // and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        // A program that stays open ends the wait with a cancellation exception after 60 seconds
        // instead of hanging the test run.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, await output, await error);
    }

    [Fact]
    public async Task Without_a_display_the_program_says_so_and_exits()
    {
        using var dataDir = WindowTestFolder.Create("vexa-nodisplay-");

        var (code, _, error) = await RunAsync(["--data-dir", dataDir.FullPath], withDisplay: false);

        Assert.Equal(2, code);
        Assert.Contains("needs a graphical display", error, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Help_lists_the_options_without_opening_a_window()
    {
        var (code, output, _) = await RunAsync(["--help"], withDisplay: false);

        Assert.Equal(0, code);
        Assert.Contains("--data-dir", output, StringComparison.Ordinal);
        Assert.Contains("--automation", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_bad_option_is_reported_with_a_non_zero_exit()
    {
        var (code, _, error) = await RunAsync(["--width", "wide"], withDisplay: false);

        Assert.NotEqual(0, code);
        Assert.Contains("--width", error, StringComparison.Ordinal);
    }

    [WindowFact]
    public async Task An_unknown_scene_is_named_with_the_ones_there_are()
    {
        using var display = await VirtualDisplay.StartAsync();
        using var dataDir = WindowTestFolder.Create("vexa-noscene-");

        var (code, output, error) = await RunAsync(["--data-dir", dataDir.FullPath, "--scene", "nowhere"], withDisplay: true, display.Name);

        Assert.Equal(2, code);
        Assert.Contains("no scene named 'nowhere'", error, StringComparison.Ordinal);
        Assert.Contains("showcase", error, StringComparison.Ordinal);
        // Without a sound card the game says so once, and the sound library's own chatter stays out.
        if (output.Contains("no sound device", StringComparison.Ordinal))
        {
            Assert.DoesNotContain("ALSA lib", output + error, StringComparison.Ordinal);
        }
    }
}
