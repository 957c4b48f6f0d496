using System.Data.Common;

namespace Vexa.AccountService.Storage;

/// <summary>
/// Opens connections and runs work against the accounts database. Every write runs as one
/// transaction: it commits whole or leaves nothing behind.
/// </summary>
public sealed class Database : IDisposable
{
    /// <summary>Most writes one batched transaction carries.</summary>
    public const int MaxWritesPerBatch = 256;

    private readonly SemaphoreSlim writeGate = new(1, 1);
    private readonly string connectionString;
    private readonly Lazy<WriteBatcher> batcher;

    /// <param name="batchWriters">Batches committed side by side; by default what the dialect does best with.</param>
    public Database(string connectionString, SqlDialect dialect, int? batchWriters = null)
    {
        Dialect = dialect;
        this.connectionString = dialect.TuneConnectionString(connectionString);
        batcher = new Lazy<WriteBatcher>(() =>
        {
            var writer = new WriteBatcher(work => WriteAsync(work), dialect.IsUnavailable, MaxWritesPerBatch, batchWriters ?? dialect.BatchWriters);
            writer.BatchCommitted += size => BatchCommitted?.Invoke(size);
            return writer;
        });
    }

    public SqlDialect Dialect { get; }

    /// <summary>Raised with the number of writes of each batch that <see cref="WriteBatchedAsync{T}"/> committed.</summary>
    public event Action<int>? BatchCommitted;

    /// <summary>Raised after each read or commit the database carried out: it is there, whatever a request made of it.</summary>
    public event Action? Answered;

    public async Task<T> ReadAsync<T>(Func<SqlSession, Task<T>> work, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        var result = await work(new SqlSession(connection, null));
        Answered?.Invoke();
        return result;
    }

    public async Task<T> WriteAsync<T>(Func<SqlSession, Task<T>> work, CancellationToken cancellationToken = default)
    {
        if (Dialect.SerialisesWrites)
        {
            await writeGate.WaitAsync(cancellationToken);
        }

        try
        {
            await using var connection = await OpenAsync(cancellationToken);
            await Dialect.PrepareForWriteAsync(connection, cancellationToken);
            await using var transaction = await connection.BeginTransactionAsync(Dialect.WriteIsolation, cancellationToken);
            await using var session = new SqlSession(connection, transaction);
            var result = await work(session);
            await transaction.CommitAsync(cancellationToken);
            Answered?.Invoke();
            return result;
        }
        finally
        {
            if (Dialect.SerialisesWrites)
            {
                writeGate.Release();
            }
        }
    }

    /// <summary>
    /// A short write that shares its transaction with the others waiting at the same moment. It is
    /// answered after that transaction is durably committed; a refusal (an exception of its own work)
    /// fails it alone, a failure of the store or the commit fails every write of the batch. The work
    /// may run again after another write of its batch failed, so it must touch only the session.
    /// <paramref name="lockOrder"/> names the row it writes (the account's ID): a batch writes its rows
    /// in that order, so that batches of several instances never lock each other in a circle.
    /// </summary>
    public Task<T> WriteBatchedAsync<T>(Func<SqlSession, Task<T>> work, long lockOrder = 0) => batcher.Value.WriteAsync(work, lockOrder);

    public Task WriteAsync(Func<SqlSession, Task> work, CancellationToken cancellationToken = default) =>
        WriteAsync<bool>(async session =>
        {
            await work(session);
            return true;
        }, cancellationToken);

    public async Task InitialiseAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = Dialect.CreateSetUpConnection(connectionString);
        await connection.OpenAsync(cancellationToken);
        await Dialect.InitialiseAsync(connection, cancellationToken);
    }

    public void Dispose()
    {
        if (batcher.IsValueCreated)
        {
            batcher.Value.Dispose();
        }

        writeGate.Dispose();
    }

    private async Task<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = Dialect.CreateConnection(connectionString);
        try
        {
            await connection.OpenAsync(cancellationToken);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }
}
