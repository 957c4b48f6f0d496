using System.Diagnostics;

namespace Vexa.Desktop.Tests.Window;

/// <summary>Starting the program the ways a player (or a script) might: help, a bad option, no display.</summary>
public sealed class ProgramStartTests
{
    private static async Task<(int Code, string Output, string Error)> RunAsync(IEnumerable<string> args, bool withDisplay)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(RepositoryPaths.ProgramDll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        if (!withDisplay)
        {
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, await output, await error);
    }

    [Fact]
    public async Task Without_a_display_the_program_says_so_and_exits()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "vexa-nodisplay-" + Guid.NewGuid().ToString("N"));

        var (code, _, error) = await RunAsync(["--data-dir", dataDir], withDisplay: false);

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
}
