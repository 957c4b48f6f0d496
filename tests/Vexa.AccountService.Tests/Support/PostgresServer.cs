using Npgsql;

namespace Vexa.AccountService.Tests.Support;

/// <summary>
/// The PostgreSQL server for the storage tests: the one in VEXA_TEST_POSTGRES when given, otherwise a
/// throw-away cluster that lives as long as the test run. Each test gets a schema of its own.
/// </summary>
public static class PostgresServer
{
    private const string EnvironmentVariable = "VEXA_TEST_POSTGRES";
    private static readonly Lazy<Task<string>> Server = new(StartAsync);

    /// <summary>Null when the tests can run; otherwise why they are skipped.</summary>
    public static string? SkipReason { get; } = FindSkipReason();

    /// <summary>Null when tests may start clusters of their own (which a given server does not allow).</summary>
    public static string? OwnClusterSkipReason { get; } = FindClusterSkipReason();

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

    private static string? FindSkipReason() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(EnvironmentVariable)) ? null : FindClusterSkipReason();

    private static string? FindClusterSkipReason()
    {
        if (PostgresCluster.BinFolder is null)
        {
            return $"PostgreSQL server binaries (initdb, pg_ctl) are not installed under /usr/lib/postgresql and {EnvironmentVariable} is not set.";
        }

        if (Environment.UserName == "root" && (PostgresCluster.RunAs is null || !File.Exists("/usr/sbin/runuser")))
        {
            return "PostgreSQL refuses to run as root, and no postgres or nobody user with runuser is available.";
        }

        return null;
    }

    private static async Task<string> StartAsync()
    {
        if (Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } given)
        {
            return given;
        }

        var cluster = await PostgresCluster.CreateAsync();
        return cluster.ConnectionString;
    }
}
