using System.Collections.Concurrent;

namespace Vexa.AccountService.Storage;

/// <summary>
/// Runs the small writes that wait at one moment in one transaction, and answers each of them only
/// after that transaction is committed. A durable commit costs one fsync however many writes it
/// carries, so under load the writes share it instead of queueing for one each.
/// </summary>
/// <remarks>
/// A batched write may run more than once: when another write of its batch fails, the transaction
/// is rolled back and the rest run again without the failed one. Its work must therefore touch
/// nothing but the session it is given, and must not depend on having run before.
/// </remarks>
internal sealed class WriteBatcher : IDisposable
{
    private readonly BlockingCollection<PendingWrite>[] queues;
    private readonly Func<Func<SqlSession, Task>, Task> commit;
    private readonly Func<Exception, bool> storeFailed;
    private readonly int maxBatch;
    private readonly Thread[] loops;

    /// <param name="commit">Runs the work as one transaction and returns once it is durably committed.</param>
    /// <param name="storeFailed">True for failures of the store itself, which no write of the batch could have caused.</param>
    /// <param name="maxBatch">Most writes in one transaction, so that one batch never holds the store for long.</param>
    /// <param name="writers">Batches committed side by side: one where the store takes one writer at a time.</param>
    public WriteBatcher(Func<Func<SqlSession, Task>, Task> commit, Func<Exception, bool> storeFailed, int maxBatch, int writers)
    {
        this.commit = commit;
        this.storeFailed = storeFailed;
        this.maxBatch = Math.Max(1, maxBatch);
        // Threads of their own: on the shared pool a writer's next turn would queue behind the very
        // requests that wait for it, and every batch would start late.
        // Each writer owns a share of the accounts, so batches committed side by side never wait for
        // each other's row locks, and all writes to one busy account share one writer's commits.
        queues = Enumerable.Range(0, Math.Max(1, writers)).Select(_ => new BlockingCollection<PendingWrite>(new ConcurrentQueue<PendingWrite>())).ToArray();
        loops = queues
            .Select((queue, i) => new Thread(() => Run(queue)) { IsBackground = true, Name = $"Account write batches {i + 1}" })
            .ToArray();
        foreach (var loop in loops)
        {
            loop.Start();
        }
    }

    /// <summary>Called with the number of writes of each committed batch.</summary>
    public event Action<int>? BatchCommitted;

    /// <param name="lockOrder">The row the write locks (its account): it picks the writer, and a batch runs its writes in this order.</param>
    public Task<T> WriteAsync<T>(Func<SqlSession, Task<T>> work, long lockOrder)
    {
        var pending = new PendingWrite<T>(work, lockOrder);
        try
        {
            queues[(int)((ulong)lockOrder % (ulong)queues.Length)].Add(pending);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(WriteBatcher));
        }

        return pending.Completion;
    }

    /// <summary>Takes no new writes; those already waiting are still committed.</summary>
    public void Dispose()
    {
        foreach (var queue in queues)
        {
            queue.CompleteAdding();
        }

        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        if (loops.All(loop => loop.Join(Max(until - DateTime.UtcNow, TimeSpan.Zero))))
        {
            foreach (var queue in queues)
            {
                queue.Dispose();
            }
        }
    }

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    private void Run(BlockingCollection<PendingWrite> queue)
    {
        var batch = new List<PendingWrite>(maxBatch);
        while (queue.TryTake(out var first, Timeout.Infinite))
        {
            batch.Add(first);
            while (batch.Count < maxBatch && queue.TryTake(out var next))
            {
                batch.Add(next);
            }

            // Every batch takes its row locks in the same order, so batches of several instances on one
            // database wait for each other's commit but never deadlock. The sort is stable: two writes
            // to one account keep the order in which they came.
            var ordered = batch.OrderBy(w => w.LockOrder).ToList();

            // This thread does nothing else; SQLite's calls finish on it, PostgreSQL's on the pool.
            CommitAsync(ordered).GetAwaiter().GetResult();
            batch.Clear();
        }
    }

    private async Task CommitAsync(List<PendingWrite> batch)
    {
        while (batch.Count > 0)
        {
            PendingWrite? culprit = null;
            Exception? culpritError = null;
            try
            {
                await commit(async session =>
                {
                    foreach (var write in batch)
                    {
                        try
                        {
                            await write.RunAsync(session);
                        }
                        catch (Exception ex) when (!storeFailed(ex))
                        {
                            culprit = write;
                            culpritError = ex;
                            throw;
                        }
                    }
                });
            }
            catch (Exception ex)
            {
                if (culprit is null || culpritError is null)
                {
                    // The store or the commit failed: no write of the batch is known to be there.
                    foreach (var write in batch)
                    {
                        write.Fail(ex);
                    }

                    return;
                }

                // One write was refused; the rollback took the others with it, so they run again alone.
                culprit.Fail(culpritError);
                batch.Remove(culprit);
                continue;
            }

            var committed = batch.Count;
            foreach (var write in batch)
            {
                write.Succeed();
            }

            try
            {
                BatchCommitted?.Invoke(committed);
            }
            catch (Exception)
            {
                // Counting batches must never stop the writer; the writes are answered already.
            }

            return;
        }
    }

    private abstract class PendingWrite(long lockOrder)
    {
        public long LockOrder { get; } = lockOrder;

        public abstract Task RunAsync(SqlSession session);

        public abstract void Succeed();

        public abstract void Fail(Exception error);
    }

    private sealed class PendingWrite<T>(Func<SqlSession, Task<T>> work, long lockOrder) : PendingWrite(lockOrder)
    {
        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? result;

        public Task<T> Completion => done.Task;

        public override async Task RunAsync(SqlSession session) => result = await work(session);

        public override void Succeed() => done.TrySetResult(result!);

        public override void Fail(Exception error) => done.TrySetException(error);
    }
}
