using System.Diagnostics;

namespace Vexa.Desktop.Tests.Window;

/// <summary>
/// The X display a window test runs on: a private Xvfb on a free display number, so tests run
/// side by side and never touch the user's desktop; the session's own DISPLAY only when Xvfb is
/// not installed. On dispose the server is asked to stop (SIGTERM, so it removes its lock file
/// and socket itself) and whatever it left of them is removed: stale locks would otherwise use
/// up the free display numbers.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private static readonly Lock NumberGate = new();
    private static int _nextNumber = 90 + (Environment.ProcessId % 50) * 10;
    private readonly Process? _server;
    private readonly int _number;

    private VirtualDisplay(string name, Process? server, int number = -1)
    {
        Name = name;
        _server = server;
        _number = number;
    }

    public string Name { get; }

    /// <summary>The server's lock file and socket, which must be gone once it stopped.</summary>
    public static (string Lock, string Socket) FilesOf(int number) => ($"/tmp/.X{number}-lock", $"/tmp/.X11-unix/X{number}");

    public int Number => _number;

    public int? ServerId => _server?.Id;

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
                return new VirtualDisplay($":{number}", server, number);
            }
            // A server that exited lost the number to someone else: their lock file is not ours to remove.
            Stop(server, server.HasExited ? -1 : number);
        }
        throw new InvalidOperationException("could not start Xvfb on any free display number");
    }

    private static int NextFreeNumber()
    {
        lock (NumberGate)
        {
            while (File.Exists(FilesOf(_nextNumber).Lock) || File.Exists(FilesOf(_nextNumber).Socket))
            {
                _nextNumber++;
            }
            return _nextNumber++;
        }
    }

    // SIGTERM first: Xvfb then removes its own lock and socket. SIGKILL only for a server that hangs.
    private static void Stop(Process server, int number)
    {
        try
        {
            if (!server.HasExited)
            {
                using (var kill = Process.Start(new ProcessStartInfo("kill", ["-TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false }))
                {
                    kill?.WaitForExit(5000);
                }
                if (!server.WaitForExit(5000))
                {
                    server.Kill();
                    server.WaitForExit(5000);
                }
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
        }
        server.Dispose();
        if (number >= 0)
        {
            var (lockFile, socket) = FilesOf(number);
            File.Delete(lockFile);
            File.Delete(socket);
        }
    }

    public void Dispose()
    {
        if (_server is not null)
        {
            Stop(_server, _number);
        }
    }
}
