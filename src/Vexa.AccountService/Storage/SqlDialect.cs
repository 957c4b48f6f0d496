using System.Data.Common;

namespace Vexa.AccountService.Storage;

/// <summary>The few things that differ between SQLite and PostgreSQL; the SQL itself is shared.</summary>
public abstract class SqlDialect
{
    public abstract string Name { get; }

    /// <summary>Column definition of an auto-numbered primary key.</summary>
    public abstract string IdentityColumn { get; }

    public abstract DbConnection CreateConnection(string connectionString);

    /// <summary>The operator's connection string with the settings this service runs best with, where the operator set none.</summary>
    public virtual string TuneConnectionString(string connectionString) => connectionString;

    /// <summary>Settings of a connection about to run a write transaction.</summary>
    public virtual Task PrepareForWriteAsync(DbConnection connection, CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>Settings that stay with the database itself, made once at start.</summary>
    public virtual Task InitialiseAsync(DbConnection connection, CancellationToken cancellationToken) => Task.CompletedTask;

    public abstract bool IsUniqueViolation(Exception exception);

    /// <summary>
    /// True for failures of the database itself (down, unreachable, out of connections or space) as
    /// opposed to a fault in the request: the caller gets a "try again" refusal and the service keeps running.
    /// </summary>
    public abstract bool IsUnavailable(Exception exception);

    /// <summary>Called after an outage was seen, so that connections broken by it are not handed out again.</summary>
    public virtual void ForgetBrokenConnections()
    {
    }

    /// <summary>The connection for creating the schema; the others may assume the database exists.</summary>
    public virtual DbConnection CreateSetUpConnection(string connectionString) => CreateConnection(connectionString);

    /// <summary>
    /// Makes transactions that name the same key run one after the other, for checks no unique index
    /// can express (a login name that is another player's nick, an e-mail that may not be shared).
    /// </summary>
    public virtual Task SerialiseOnAsync(SqlSession session, string key) => Task.CompletedTask;

    /// <summary>
    /// Read committed on PostgreSQL: its row locks make "x = x + n" updates queue instead of failing,
    /// so concurrent additions all land. SQLite has only one writer anyway.
    /// </summary>
    public virtual System.Data.IsolationLevel WriteIsolation => System.Data.IsolationLevel.ReadCommitted;

    /// <summary>
    /// Write batches committed side by side. Each statement of a batch is a round trip to a server,
    /// so several batches keep it busy while one waits; an embedded store with one writer takes one.
    /// </summary>
    public virtual int BatchWriters => 1;

    /// <summary>SQLite takes one writer at a time; queueing writers here beats spinning on its lock.</summary>
    public virtual bool SerialisesWrites => false;

    /// <summary>Picks the database by its connection string: "Host=" means PostgreSQL, anything else a SQLite file.</summary>
    public static SqlDialect For(string connectionString) =>
        connectionString.Contains("Host=", StringComparison.OrdinalIgnoreCase)
            ? new PostgresDialect()
            : new SqliteDialect();
}
