using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Vexa.AccountService.Storage;

public sealed class SqliteDialect : SqlDialect
{
    public override string Name => "SQLite";

    public override string IdentityColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";

    public override bool SerialisesWrites => true;

    public override System.Data.IsolationLevel WriteIsolation => System.Data.IsolationLevel.Serializable;

    public override DbConnection CreateConnection(string connectionString) =>
        new SqliteConnection(new SqliteConnectionStringBuilder(connectionString) { ForeignKeys = true, DefaultTimeout = 10 }.ConnectionString);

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
