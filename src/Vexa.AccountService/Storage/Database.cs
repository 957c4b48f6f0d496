using System.Data.Common;

namespace Vexa.AccountService.Storage;

/// <summary>
/// Opens connections and runs work against the accounts database. Every write runs as one
/// transaction: it commits whole or leaves nothing behind.
/// </summary>
public sealed class Database(string connectionString, SqlDialect dialect) : IDisposable
{
    private readonly SemaphoreSlim writeGate = new(1, 1);

    public SqlDialect Dialect { get; } = dialect;

    public async Task<T> ReadAsync<T>(Func<SqlSession, Task<T>> work, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        return await work(new SqlSession(connection, null));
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
            var result = await work(new SqlSession(connection, transaction));
            await transaction.CommitAsync(cancellationToken);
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

    public void Dispose() => writeGate.Dispose();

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
