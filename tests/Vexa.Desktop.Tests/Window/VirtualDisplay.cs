using System.Diagnostics;

namespace Vexa.Desktop.Tests.Window;

/// <summary>
/// The X display a window test runs on: a private Xvfb on a free display number, killed on
/// dispose, so tests run side by side and never touch the user's desktop; the session's own
/// DISPLAY only when Xvfb is not installed.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private static readonly Lock NumberGate = new();
    private static int _nextNumber = 90 + (Environment.ProcessId % 50) * 10;
    private readonly Process? _server;

    private VirtualDisplay(string name, Process? server)
    {
        Name = name;
        _server = server;
    }

    public string Name { get; }

    public static async Task<VirtualDisplay> StartAsync(int width = 1280, int height = 720)
    {
        if (WindowTools.Find("Xvfb") is null && Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } own)
        {
            return new VirtualDisplay(own, null);
        }
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var number = NextFreeNumber();
            var info = new ProcessStartInfo(WindowTools.Find("Xvfb") ?? "Xvfb")
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            foreach (var a in new[] { $":{number}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-ac" })
            {
                info.ArgumentList.Add(a);
            }
            var server = Process.Start(info) ?? throw new InvalidOperationException("could not start Xvfb");
            _ = server.StandardError.ReadToEndAsync();
            _ = server.StandardOutput.ReadToEndAsync();
            var socket = $"/tmp/.X11-unix/X{number}";
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !server.HasExited && !File.Exists(socket))
            {
                await Task.Delay(20);
            }
            if (!server.HasExited && File.Exists(socket))
            {
                return new VirtualDisplay($":{number}", server);
            }
            Kill(server);
        }
        throw new InvalidOperationException("could not start Xvfb on any free display number");
    }

    private static int NextFreeNumber()
    {
        lock (NumberGate)
        {
            while (File.Exists($"/tmp/.X{_nextNumber}-lock") || File.Exists($"/tmp/.X11-unix/X{_nextNumber}"))
            {
                _nextNumber++;
            }
            return _nextNumber++;
        }
    }

    private static void Kill(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }

    public void Dispose()
    {
        if (_server is not null)
        {
            Kill(_server);
        }
    }
}
