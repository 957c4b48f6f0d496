using System.Diagnostics;

namespace Vexa.Desktop.Tests.Window;

/// <summary>Runs a short command-line tool to completion and returns its output; a failure throws with its error text.</summary>
internal static class ToolRunner
{
    /// <param name="capture">False for a tool that leaves a helper running in the background holding its output open (xclip).</param>
    public static async Task<string> RunAsync(string tool, IReadOnlyList<string> args, string? display, TimeSpan? timeout = null, bool capture = true)
    {
        var info = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = capture,
            RedirectStandardError = capture,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        if (display is not null)
        {
            info.Environment["DISPLAY"] = display;
        }
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"could not start {tool}");
        var stdout = capture ? process.StandardOutput.ReadToEndAsync() : Task.FromResult("");
        var stderr = capture ? process.StandardError.ReadToEndAsync() : Task.FromResult("");
        using var cancel = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(20));
        try
        {
            await process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{tool} {string.Join(' ', args)} did not finish");
        }
        var output = await stdout;
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed ({process.ExitCode}): {await stderr}");
        }
        return output;
    }
}
