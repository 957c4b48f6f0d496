/*
 * Runs redis-server as a child process and hands it out only once it has answered a PING.
 * StartAsync chooses the port, launches the process and polls through WaitUntilAnsweringAsync; if
 * that throws, the DisposeAsync that callers use also clears up the half-started server.
 * CommandAsync opens a client connection of its own for each command. BinaryPath is looked up once
 * and must not be null when StartAsync is called.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vexa.AccountService.Tests.Support;

/// <summary>
/// A redis-server of the machine's own, on a free loopback port with nothing kept on disk, for one
/// test. Disposing it stops it with SIGTERM and removes its folder.
/// </summary>
public sealed class RedisServer : IAsyncDisposable
{
    private readonly Process process;
    private readonly TempFolder folder;
    /// <summary>
    /// Set before the first await in DisposeAsync, so a repeated call returns without touching the
    /// disposed process.
    /// </summary>
    private bool stopped;

    private RedisServer(Process process, TempFolder folder, int port)
    {
        this.process = process;
        this.folder = folder;
        Port = port;
    }

    /// <summary>
    /// Takes the first match in PATH order and tries /usr/bin last, for a PATH that lacks it; null
    /// when no candidate exists.
    /// </summary>
    public static string? BinaryPath { get; } = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Append("/usr/bin")
        .Select(dir => Path.Combine(dir, "redis-server"))
        .FirstOrDefault(File.Exists);

    public int Port { get; }

    /// <summary>What the service's Accounts:RateLimits:Redis setting takes.</summary>
    public string Configuration => $"127.0.0.1:{Port},connectTimeout=2000";

    /// <summary>Starts one on <paramref name="port"/> (a free one when not given).</summary>
    public static async Task<RedisServer> StartAsync(int? port = null)
    {
        var folder = new TempFolder();
        var listening = port ?? FreePort();
        // Staying out of daemon mode keeps the server itself as the direct child, so process.Id,
        // HasExited and ExitCode speak of the server and not of a launcher that has already gone.
        var start = new ProcessStartInfo(BinaryPath ?? throw new InvalidOperationException("redis-server is not installed"),
            ["--port", listening.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no",
                "--dir", folder.Path, "--daemonize", "no", "--loglevel", "warning"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var process = Process.Start(start) ?? throw new InvalidOperationException("redis-server did not start");
        // Both redirected streams have to be drained, or the server would block on a full pipe
        // once it had logged enough.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new RedisServer(process, folder, listening);
        try
        {
            await server.WaitUntilAnsweringAsync();
            return server;
        }
        catch
        {
            // The caller never receives an object to dispose when the start fails, so the process
            // and folder are released here before the error goes on.
            await server.DisposeAsync();
            throw;
        }
    }

    /// <summary>Stops it (SIGTERM) and removes its folder; a second call does nothing.</summary>
    public async ValueTask DisposeAsync()
    {
        if (stopped)
        {
            return;
        }

        stopped = true;
        if (!process.HasExited)
        {
            // Process.Kill would send SIGKILL, so the kill tool delivers the SIGTERM that lets the
            // server shut down by itself.
            using (var term = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                await term!.WaitForExitAsync();
            }

            // The server gets ten seconds to end by itself, after which it is killed outright.
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try
            {
                await process.WaitForExitAsync(patience.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill();
                await process.WaitForExitAsync();
            }
        }

        process.Dispose();
        // Comes last because the folder is the server's working directory until it has exited.
        folder.Dispose();
    }

    /// <summary>Runs one command and gives its answer as text, the items of a list one a line.</summary>
    public async Task<string> CommandAsync(string command, params object[] args)
    {
        // The client library refuses administrative commands unless allowAdmin is set.
        await using var connection = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(Configuration + ",allowAdmin=true");
        var result = await connection.GetDatabase().ExecuteAsync(command, args);
        return result.Resp2Type == StackExchange.Redis.ResultType.Array
            ? string.Join('\n', ((StackExchange.Redis.RedisResult[])result!).Select(r => r.ToString()))
            : result.ToString();
    }

    private async Task WaitUntilAnsweringAsync()
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (true)
        {
            // Checked on each round, so a server that dies at once, for instance on a taken port,
            // is reported with its exit code and not as a timeout.
            if (process.HasExited)
            {
                throw new InvalidOperationException($"redis-server ended at start with code {process.ExitCode}");
            }

            // A refused connection is swallowed only before the deadline. After it the
            // SocketException itself escapes, while a server that connects but gives another
            // answer ends in the TimeoutException below.
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, Port);
                var stream = client.GetStream();
                // Redis accepts a plain text line as a command, so no client library is needed for
                // this probe.
                await stream.WriteAsync("PING\r\n"u8.ToArray());
                var buffer = new byte[16];
                var read = await stream.ReadAsync(buffer);
                if (Encoding.ASCII.GetString(buffer, 0, read).StartsWith("+PONG", StringComparison.Ordinal))
                {
                    return;
                }
            }
            catch (SocketException) when (DateTime.UtcNow < until)
            {
            }

            if (DateTime.UtcNow >= until)
            {
                throw new TimeoutException("redis-server did not answer within 20 s");
            }

            // Polling a port that is not open yet: nothing to wait on but the next try.
            await Task.Delay(20);
        }
    }

    public static int FreePort()
    {
        // Port 0 lets the system pick an unused port; the number is known only after Start, and
        // disposal releases it for the server to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
