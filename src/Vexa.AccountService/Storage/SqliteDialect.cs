using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Vexa.AccountService.Storage;

public sealed class SqliteDialect : SqlDialect
{
    public override string Name => "SQLite";

    public override string IdentityColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";

    public override bool SerialisesWrites => true;

    public override System.Data.IsolationLevel WriteIsolation => System.Data.IsolationLevel.Serializable;

    // Only the set-up may create the file. A file that went missing later (a moved folder, an
    // unmounted disk) must be an error, not a fresh empty database that takes the new writes.
    public override DbConnection CreateConnection(string connectionString) => Create(connectionString, SqliteOpenMode.ReadWrite);

    public override DbConnection CreateSetUpConnection(string connectionString) => Create(connectionString, SqliteOpenMode.ReadWriteCreate);

    private static SqliteConnection Create(string connectionString, SqliteOpenMode steadyMode)
    {
        var builder = new SqliteConnectionStringBuilder(connectionString) { ForeignKeys = true, DefaultTimeout = 10 };
        if (builder.Mode == SqliteOpenMode.ReadWriteCreate)
        {
            builder.Mode = steadyMode;
        }

        return new SqliteConnection(builder.ConnectionString);
    }

    // synchronous=FULL makes every acknowledged commit durable, not only against a killed process
    // but against a lost machine too.
    public override Task PrepareForWriteAsync(DbConnection connection, CancellationToken cancellationToken) =>
        ExecuteAsync(connection, "PRAGMA synchronous=FULL", cancellationToken);

    // WAL lets readers run beside the writer; the mode is kept in the file.
    public override Task InitialiseAsync(DbConnection connection, CancellationToken cancellationToken) =>
        ExecuteAsync(connection, "PRAGMA journal_mode=WAL", cancellationToken);

    private static async Task ExecuteAsync(DbConnection connection, string sql, CancellationToken cancellationToken)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    // Cannot open (14), busy or locked past the timeout (5, 6), read-only (8), disk I/O (10), disk full (13).
    public override bool IsUnavailable(Exception exception) =>
        exception is SqliteException { SqliteErrorCode: 5 or 6 or 8 or 10 or 13 or 14 };

    // Pooled connections keep the old file open; after an outage the next ones must open it afresh.
    public override void ForgetBrokenConnections() => SqliteConnection.ClearAllPools();

    public override bool IsUniqueViolation(Exception exception) =>
        exception is SqliteException { SqliteErrorCode: 19 };

    /// <summary>The folder of the database file, or null for an in-memory database.</summary>
    public static string? FolderOf(string connectionString)
    {
        var source = new SqliteConnectionStringBuilder(connectionString).DataSource;
        if (string.IsNullOrEmpty(source) || source.Equals(":memory:", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        return Path.GetDirectoryName(Path.GetFullPath(source));
    }
}
