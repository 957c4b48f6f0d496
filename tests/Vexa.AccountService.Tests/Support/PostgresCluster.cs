using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Vexa.AccountService.Tests.Support;

/// <summary>
/// A throw-away PostgreSQL cluster from the machine's server binaries, on a free loopback port, run
/// as an ordinary user when the tests run as root. It can be stopped and started again in place, which
/// is how the outage tests take the database away from a running service.
/// </summary>
public sealed class PostgresCluster : IAsyncDisposable
{
    private readonly string folder;
    private readonly string data;
    private readonly int port;

    private PostgresCluster(string folder, int port)
    {
        this.folder = folder;
        this.port = port;
        data = Path.Combine(folder, "data");
    }

    /// <summary>Where the binaries are, or null; also who runs them when we are root.</summary>
    public static string? BinFolder { get; } = FindBinaries();

    public static string? RunAs { get; } = Environment.UserName != "root" ? null
        : UserExists("postgres") ? "postgres" : UserExists("nobody") ? "nobody" : null;

    public string ConnectionString => $"Host=127.0.0.1;Port={port};Username=vexa;Database=postgres;Pooling=true;Maximum Pool Size=40";

    public static async Task<PostgresCluster> CreateAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vexa-pg-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(folder);
        if (RunAs is not null)
        {
            await RunAsync("/bin/chown", RunAs, folder);
        }

        var cluster = new PostgresCluster(folder, FreePort());
        await RunToolAsync("initdb", "-D", cluster.data, "-U", "vexa", "--auth=trust", "-E", "UTF8", "--no-sync");
        await cluster.StartAsync();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.StopAndRemoveAtExit();
        return cluster;
    }

    // Test classes run side by side, and the two-instance ones hold two pools of 40 each.
    public Task StartAsync() =>
        RunToolAsync("pg_ctl", "-D", data, "-l", Path.Combine(folder, "server.log"), "-w", "-t", "60",
            "-o", $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=400", "start");

    /// <summary>Stops at once, as a crashed or cut-off server would: open connections are dropped.</summary>
    public Task StopAsync() => RunToolAsync("pg_ctl", "-D", data, "-m", "immediate", "-w", "stop");

    public async ValueTask DisposeAsync()
    {
        try
        {
            await StopAsync();
        }
        catch (InvalidOperationException)
        {
            // Already stopped.
        }

        Directory.Delete(folder, recursive: true);
    }

    private void StopAndRemoveAtExit()
    {
        // One shell stops the server and removes its folder, so the clean-up finishes even if the
        // test host is ended before it could wait for it.
        var pgCtl = $"'{Path.Combine(BinFolder!, "pg_ctl")}' -D '{data}' -m immediate stop";
        var asUser = RunAs is null ? pgCtl : $"/usr/sbin/runuser -u {RunAs} -- {pgCtl}";
        try
        {
            using var process = Process.Start("/bin/sh", ["-c", $"{asUser} >/dev/null 2>&1; rm -rf '{folder}'"]);
            process?.WaitForExit(TimeSpan.FromSeconds(20));
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Nothing more can be done at exit; the folder is in the temp directory.
        }
    }

    private static Task RunToolAsync(string tool, params string[] args)
    {
        var path = Path.Combine(BinFolder!, tool);
        return RunAs is null
            ? RunAsync(path, args)
            : RunAsync("/usr/sbin/runuser", ["-u", RunAs, "--", path, .. args]);
    }

    private static async Task RunAsync(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program, args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {program}.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await process.WaitForExitAsync(timeout.Token);
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({process.ExitCode}): {await output} {await errors}");
        }
    }

    private static string? FindBinaries() =>
        Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql")
                .Select(v => Path.Combine(v, "bin"))
                .Where(b => File.Exists(Path.Combine(b, "initdb")) && File.Exists(Path.Combine(b, "pg_ctl")))
                .OrderByDescending(b => b, StringComparer.Ordinal)
                .FirstOrDefault()
            : null;

    private static bool UserExists(string name) =>
        File.Exists("/etc/passwd") && File.ReadLines("/etc/passwd").Any(l => l.StartsWith(name + ":", StringComparison.Ordinal));

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
