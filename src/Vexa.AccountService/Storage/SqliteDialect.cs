using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Vexa.AccountService.Storage;

public sealed class SqliteDialect : SqlDialect
{
    public override string Name => "SQLite";

    public override string IdentityColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";

    public override bool SerialisesWrites => true;

    public override System.Data.IsolationLevel WriteIsolation => System.Data.IsolationLevel.Serializable;

    public override DbConnection CreateConnection(string connectionString) => new SqliteConnection(connectionString);

    // WAL lets readers run beside the writer; synchronous=FULL makes every acknowledged commit
    // durable, not only against a killed process but against a lost machine too.
    public override async Task PrepareConnectionAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=10000;";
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
