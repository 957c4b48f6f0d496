using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Tests.Support;

/// <summary>A fresh, migrated database of either kind for one storage test.</summary>
public sealed class TestDatabase : IAsyncDisposable
{
    private readonly TempFolder? folder;

    private TestDatabase(string connectionString, TempFolder? folder)
    {
        ConnectionString = connectionString;
        this.folder = folder;
        Database = new Database(connectionString, SqlDialect.For(connectionString));
    }

    public string ConnectionString { get; }

    public Database Database { get; }

    public static async Task<string> ConnectionStringAsync(StoreKind kind, TempFolder folder) =>
        kind == StoreKind.Postgres ? await PostgresServer.NewSchemaAsync() : $"Data Source={folder.File("accounts.db")}";

    public static async Task<TestDatabase> CreateAsync(StoreKind kind)
    {
        var folder = new TempFolder();
        var db = new TestDatabase(await ConnectionStringAsync(kind, folder), folder);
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
