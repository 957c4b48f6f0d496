using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Vexa.AccountService.Tests.Support;

/// <summary>
/// The PostgreSQL server for the storage tests: the one in VEXA_TEST_POSTGRES when given, otherwise a
/// throw-away cluster started from the machine's server binaries on a free loopback port and stopped
/// when the test run ends. Each test gets a schema of its own.
/// </summary>
public static class PostgresServer
{
    private const string EnvironmentVariable = "VEXA_TEST_POSTGRES";
    private static readonly Lazy<Task<string>> Server = new(StartAsync);
    private static string? clusterFolder;
    private static string? binFolder;
    private static string? runAs;

    /// <summary>Null when the tests can run; otherwise why they are skipped.</summary>
    public static string? SkipReason { get; } = FindSkipReason();

    public static async Task<string> NewSchemaAsync()
    {
        var server = await Server.Value;
        var schema = "t_" + Guid.NewGuid().ToString("N")[..16];
        await using (var connection = new NpgsqlConnection(server))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await command.ExecuteNonQueryAsync();
        }

        return new NpgsqlConnectionStringBuilder(server) { SearchPath = schema }.ConnectionString;
    }

    private static string? FindSkipReason()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(EnvironmentVariable)))
        {
            return null;
        }

        binFolder = FindBinaries();
        if (binFolder is null)
        {
            return $"PostgreSQL server binaries (initdb, pg_ctl) are not installed under /usr/lib/postgresql and {EnvironmentVariable} is not set.";
        }

        if (Environment.UserName == "root")
        {
            runAs = UserExists("postgres") ? "postgres" : UserExists("nobody") ? "nobody" : null;
            if (runAs is null || !File.Exists("/usr/sbin/runuser"))
            {
                return "PostgreSQL refuses to run as root, and no postgres or nobody user with runuser is available.";
            }
        }

        return null;
    }

    private static async Task<string> StartAsync()
    {
        if (Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } given)
        {
            return given;
        }

        clusterFolder = Path.Combine(Path.GetTempPath(), "vexa-pg-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(clusterFolder);
        if (runAs is not null)
        {
            await RunAsync("/bin/chown", runAs, clusterFolder);
        }

        var port = FreePort();
        var data = Path.Combine(clusterFolder, "data");
        await RunPostgresToolAsync("initdb", "-D", data, "-U", "vexa", "--auth=trust", "-E", "UTF8", "--no-sync");
        await RunPostgresToolAsync("pg_ctl", "-D", data, "-l", Path.Combine(clusterFolder, "server.log"), "-w", "-t", "60",
            "-o", $"-p {port} -k {clusterFolder} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=200", "start");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop(data);
        return $"Host=127.0.0.1;Port={port};Username=vexa;Database=postgres;Pooling=true;Maximum Pool Size=40";
    }

    private static void Stop(string data)
    {
        // One shell stops the server and removes its folder, so the clean-up finishes even if the
        // test host is ended before it could wait for it.
        var pgCtl = $"'{Path.Combine(binFolder!, "pg_ctl")}' -D '{data}' -m immediate stop";
        var asUser = runAs is null ? pgCtl : $"/usr/sbin/runuser -u {runAs} -- {pgCtl}";
        try
        {
            using var process = Process.Start("/bin/sh", ["-c", $"{asUser}; rm -rf '{clusterFolder}'"]);
            process?.WaitForExit(TimeSpan.FromSeconds(20));
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Nothing more can be done at exit; the folder is in the temp directory.
        }
    }

    private static Task RunPostgresToolAsync(string tool, params string[] args)
    {
        var path = Path.Combine(binFolder!, tool);
        return runAs is null
            ? RunAsync(path, args)
            : RunAsync("/usr/sbin/runuser", ["-u", runAs, "--", path, .. args]);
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
