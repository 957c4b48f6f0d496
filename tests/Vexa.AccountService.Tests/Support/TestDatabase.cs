using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Tests.Support;

/// <summary>A fresh, migrated database of either kind for one storage test.</summary>
public sealed class TestDatabase : IAsyncDisposable
{
    private readonly TempFolder? folder;

    private TestDatabase(string connectionString, TempFolder? folder, int? batchWriters)
    {
        ConnectionString = connectionString;
        this.folder = folder;
        Database = new Database(connectionString, SqlDialect.For(connectionString), batchWriters);
    }

    public string ConnectionString { get; }

    public Database Database { get; }

    public static async Task<string> ConnectionStringAsync(StoreKind kind, TempFolder folder) =>
        kind == StoreKind.Postgres ? await PostgresServer.NewSchemaAsync() : $"Data Source={folder.File("accounts.db")}";

    /// <param name="batchWriters">One makes the batches of a test predictable: writes queued behind a held one form the next batch.</param>
    public static async Task<TestDatabase> CreateAsync(StoreKind kind, int? batchWriters = null)
    {
        var folder = new TempFolder();
        var db = new TestDatabase(await ConnectionStringAsync(kind, folder), folder, batchWriters);
        await SchemaMigrator.MigrateAsync(db.Database);
        return db;
    }

    public ValueTask DisposeAsync()
    {
        Database.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        folder?.Dispose();
        return ValueTask.CompletedTask;
    }
}
