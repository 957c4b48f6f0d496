/*
 * Checks that writes queued through WriteBatchedAsync share transactions without sharing each
 * other's refusals, and that the queue survives store failures, contention and disposal. To make a
 * batch predictable, a test holds the single batch writer with HeldWriteAsync, queues more writes
 * behind it and then opens the gate. InsertAsync supplies the accounts beforehand, and
 * PlayTimesAsync reads them back afterwards to show which additions were kept.
 */
using Vexa.AccountService.Protocol;
using Vexa.AccountService.Storage;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Storage;

/// <summary>Writes that share one transaction still get each their own answer, and only after the commit.</summary>
public sealed class BatchedWriteTests
{
    private const long Now = 1_780_000_000_000;

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task A_refused_write_fails_alone_and_the_rest_of_its_batch_lands(StoreKind kind)
    {
        // With one writer, nothing queued can start while the held write is running.
        await using var db = await TestDatabase.CreateAsync(kind, batchWriters: 1);
        var ids = await InsertAsync(db, 4);
        var sizes = new List<int>();
        db.Database.BatchCommitted += sizes.Add;

        // The first write holds the writer until the others wait behind it, so they form one batch.
        var (gate, first) = await HeldWriteAsync(db, ids[0]);
        var others = new List<Task<int>>
        {
            db.Database.WriteBatchedAsync(s => AccountsTable.AddPlayTimeAsync(s, ids[1], 10)),
            db.Database.WriteBatchedAsync<int>(async s =>
            {
                // This addition runs before the refusal, so it has to be undone without undoing
                // its neighbours; the 999 must not appear in the play times.
                await AccountsTable.AddPlayTimeAsync(s, ids[2], 999);
                throw new RefusalException(Refusal.NegativeValue);
            }),
            db.Database.WriteBatchedAsync(s => AccountsTable.AddPlayTimeAsync(s, ids[3], 30)),
            db.Database.WriteBatchedAsync(s => AccountsTable.AddPlayTimeAsync(s, ids[1], 5)),
        };
        gate.SetResult();
        await first;

        var refused = await Assert.ThrowsAsync<RefusalException>(() => others[1]);
        Assert.Same(Refusal.NegativeValue, refused.Refusal);
        // Each successful write gets its own row count of 1, although a write between them was
        // refused.
        Assert.Equal(new[] { 1, 1, 1 }, await Task.WhenAll(others[0], others[2], others[3]));
        // The held write gave the first account 1, the second got 10 + 5 from two writes of the
        // same batch, and the refused third stayed at 0.
        Assert.Equal(new[] { 1L, 15L, 0L, 30L }, await PlayTimesAsync(db, ids));
        // The held write was committed alone, then the three that landed; the refused one is not
        // counted in the batch size.
        Assert.Equal([1, 3], sizes);
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task A_batch_whose_store_fails_answers_every_waiter_with_the_error_and_keeps_nothing(StoreKind kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind, batchWriters: 1);
        var ids = await InsertAsync(db, 3);

        var (gate, first) = await HeldWriteAsync(db, ids[0]);
        var batch = new[]
        {
            db.Database.WriteBatchedAsync(s => AccountsTable.AddPlayTimeAsync(s, ids[1], 10)),
            // A failure of the store itself (a disk error, a timeout) can't be pinned on one write: all of them fail.
            db.Database.WriteBatchedAsync<int>(_ => throw StoreFailure(kind)),
            db.Database.WriteBatchedAsync(s => AccountsTable.AddPlayTimeAsync(s, ids[2], 30)),
        };
        gate.SetResult();
        await first;

        foreach (var write in batch)
        {
            // The two sound writes fail as well, because their transaction was lost with the
            // store's error.
            var error = await Assert.ThrowsAnyAsync<Exception>(() => write);
            Assert.True(db.Database.Dialect.IsUnavailable(error), error.ToString());
        }

        // The first account keeps its 1 since the held write was committed in an earlier batch.
        Assert.Equal(new[] { 1L, 0L, 0L }, await PlayTimesAsync(db, ids));
        // The writer must outlive the failed batch and go on serving new writes.
        Assert.Equal(1, await db.Database.WriteBatchedAsync(s => AccountsTable.AddPlayTimeAsync(s, ids[2], 2)));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task Writes_to_one_hot_account_at_once_all_land_in_few_commits(StoreKind kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        var id = (await InsertAsync(db, 1))[0];
        var commits = 0;
        // Batches can be committed on different threads, so a plain increment might lose a count.
        db.Database.BatchCommitted += _ => Interlocked.Increment(ref commits);

        await Task.WhenAll(Enumerable.Range(0, 500).Select(_ => Task.Run(() => db.Database.WriteBatchedAsync(s => AccountsTable.AddPlayTimeAsync(s, id, 2)))));

        Assert.Equal(new[] { 1000L }, await PlayTimesAsync(db, [id]));
        // 500 writes in fewer than 500 commits means that at least one commit was shared; the
        // lower bound says they didn't all go into a single one.
        Assert.InRange(commits, 2, 499);
    }

    // SQLite lets one writer in at a time; on PostgreSQL two batches lock rows side by side.
    [Theory, PostgresStore]
    public async Task Batches_of_two_instances_writing_the_same_accounts_in_opposite_orders_all_land(StoreKind kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind, batchWriters: 1);
        // A second Database on the same connection string acts as the other instance, with a queue
        // and a writer of its own.
        using var other = new Database(db.ConnectionString, SqlDialect.For(db.ConnectionString), batchWriters: 1);
        var ids = await InsertAsync(db, 20);

        // Both writers are held while their batches fill: one with the accounts upwards, one downwards.
        var (firstGate, firstHeld) = await HeldWriteAsync(db, ids[0]);
        var secondGate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var secondStarted = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Touches no account on purpose: the first held write has already updated ids[0] in an
        // open transaction, so a second update of that row would wait for its commit and never
        // signal the start.
        var secondHeld = other.WriteBatchedAsync(async _ =>
        {
            secondStarted.TrySetResult();
            await secondGate.Task;
            return 0;
        });
        await secondStarted.Task.WaitAsync(TimeSpan.FromSeconds(30));
        // Two transactions that lock the same rows in opposite orders can each wait for the other,
        // which is a deadlock. Both batches cover all 20 accounts, and each write also passes its
        // account id.
        var writes = ids.Select(id => db.Database.WriteBatchedAsync(s => AccountsTable.AddPlayTimeAsync(s, id, 1), id))
            .Concat(ids.AsEnumerable().Reverse().Select(id => other.WriteBatchedAsync(s => AccountsTable.AddPlayTimeAsync(s, id, 1), id)))
            .ToList();
        firstGate.SetResult();
        secondGate.SetResult();
        await Task.WhenAll(firstHeld, secondHeld);

        Assert.All(await Task.WhenAll(writes), rows => Assert.Equal(1, rows));
        // One addition from each instance makes 2; the first account has 1 more from the held
        // write.
        Assert.Equal(ids.Select((_, i) => i == 0 ? 3L : 2L), await PlayTimesAsync(db, ids));
    }

    [Fact]
    public async Task Writes_waiting_when_the_database_is_disposed_are_still_committed()
    {
        using var folder = new TempFolder();
        var connectionString = $"Data Source={folder.File("accounts.db")}";
        int id;
        Task<int>[] waiting;
        using (var db = new Database(connectionString, SqlDialect.For(connectionString)))
        {
            await SchemaMigrator.MigrateAsync(db);
            id = await db.WriteAsync(s => AccountsTable.InsertAsync(s, Account("late"), Now));
            // ToArray queues all twenty writes now, inside the using block; a lazy sequence would
            // call a disposed database. None is awaited here, so Dispose meets writes still
            // waiting.
            waiting = Enumerable.Range(0, 20).Select(_ => db.WriteBatchedAsync(s => AccountsTable.AddPlayTimeAsync(s, id, 1))).ToArray();
        }

        Assert.All(await Task.WhenAll(waiting), rows => Assert.Equal(1, rows));
        // Reads through a new Database, so the 20 seconds must come from the file and not from
        // anything the disposed one held.
        using var reopened = new Database(connectionString, SqlDialect.For(connectionString));
        Assert.Equal(20, (await reopened.ReadAsync(s => AccountsTable.FindByIdAsync(s, id)))!.PlayTime);
        // Closes idle pooled connections, which could otherwise keep the file open while the
        // folder is cleaned up.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    /// <summary>A write that adds one second and then waits inside its transaction until the gate opens.</summary>
    private static async Task<(TaskCompletionSource Gate, Task<int> Write)> HeldWriteAsync(TestDatabase db, int id)
    {
        // Without this option, SetResult could run the rest of the held write on the test's own
        // thread before returning.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var write = db.Database.WriteBatchedAsync(async s =>
        {
            // The row is updated before the start is signalled, so the caller knows that the
            // transaction is open and has written.
            var rows = await AccountsTable.AddPlayTimeAsync(s, id, 1);
            started.TrySetResult();
            await gate.Task;
            return rows;
        });
        // The writer is inside the first batch before anything else is queued.
        await started.Task.WaitAsync(TimeSpan.FromSeconds(30));
        // The caller must open the gate, or the write never ends and the writer stays blocked.
        return (gate, write);
    }

    private static async Task<List<int>> InsertAsync(TestDatabase db, int count)
    {
        var ids = new List<int>();
        for (var i = 0; i < count; i++)
        {
            ids.Add(await db.Database.WriteAsync(s => AccountsTable.InsertAsync(s, Account($"batch{i}"), Now)));
        }

        return ids;
    }

    /// <summary>
    /// Reads one account after another in the order of the ids, so results can be compared by
    /// position. An id without an account throws.
    /// </summary>
    private static async Task<long[]> PlayTimesAsync(TestDatabase db, IEnumerable<int> ids)
    {
        var times = new List<long>();
        foreach (var id in ids)
        {
            times.Add((await db.Database.ReadAsync(s => AccountsTable.FindByIdAsync(s, id)))!.PlayTime);
        }

        return [.. times];
    }

    /// <summary>
    /// The error must be one that the dialect's IsUnavailable recognises, hence a different
    /// exception for each store.
    /// </summary>
    private static Exception StoreFailure(StoreKind kind) =>
        kind == StoreKind.Sqlite ? new Microsoft.Data.Sqlite.SqliteException("disk I/O error", 10) : new TimeoutException("the server went away");

    private static NewAccount Account(string login) => new(login, login + "_n", null, "hash", 0, 0, 0, 0, "127.0.0.1", true);
}
