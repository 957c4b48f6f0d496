using System.Diagnostics;

namespace Vexa.Match.Room;

/// <summary>Work a host spreads over the cores: items 0 to count − 1, each on whichever thread takes it.</summary>
internal interface ISideBySideWork
{
    /// <summary>Runs one item; it must not throw, since it may run on a pool thread.</summary>
    void Run(int index);
}

/// <summary>
/// Runs a host's matches of one step side by side: the calling thread and up to one helper a core
/// take items until none is left, and the call returns when every item has run. Nothing is made per
/// call (the helpers are this one object, queued again on the thread pool), so a step spends no
/// memory on it. One batch at a time in the process: a second host calling meanwhile is told no and
/// runs its items itself.
/// </summary>
internal sealed class SideBySide : IThreadPoolWorkItem
{
    private const long IndexMask = 0xFFFF_FFFFL;
    private const long Closed = int.MaxValue;
    private const int ItemsPerHelper = 4;

    private readonly Lock _batch = new();
    private readonly ManualResetEventSlim _done = new(false);
    private readonly int _helpers;
    private ISideBySideWork? _work;
    private int _count;
    private int _finished;
    private int _queued;

    // The batch's number in the high half and the next item in the low half, so that a helper
    // starting late can never take an item of a later batch for one of the batch it woke for.
    private long _state;

    private SideBySide(int helpers) => _helpers = helpers;

    /// <summary>One for the process, with a helper for every core but the caller's.</summary>
    public static SideBySide Shared { get; } = new(Math.Max(0, Environment.ProcessorCount - 1));

    /// <summary>Runs items 0 to <paramref name="count"/> − 1 and returns true when all have run; false, having run none, while another batch runs.</summary>
    public bool TryRun(ISideBySideWork work, int count)
    {
        if (count <= 0)
            return true;
        if (!_batch.TryEnter())
            return false;
        try
        {
            // The new batch is closed while its work is set, so that a helper holding the last batch's
            // state cannot claim an item under the new count.
            var batch = (Volatile.Read(ref _state) >> 32) + 1;
            Interlocked.Exchange(ref _state, (batch << 32) | Closed);
            _work = work;
            _count = count;
            _finished = 0;
            _done.Reset();
            Interlocked.Exchange(ref _state, batch << 32);
            // About four items a thread: every helper that takes an item is one more thread whose
            // pause (the machine's other work) holds the batch up, so no more of them than pays.
            // Helpers still waiting in the pool's queue from an earlier batch join this one.
            var wanted = Math.Min(_helpers, (count - 1 + (ItemsPerHelper - 1)) / ItemsPerHelper) - Volatile.Read(ref _queued);
            for (var i = 0; i < wanted; i++)
            {
                Interlocked.Increment(ref _queued);
                ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
            }
            TakeItems();
            // The last items are a few tens of microseconds away: spin for them rather than sleep,
            // since a thread woken from a sleep may wait milliseconds for a core on a busy machine.
            var spinUntil = Stopwatch.GetTimestamp() + (Stopwatch.Frequency / 500);
            while (Volatile.Read(ref _finished) < count && Stopwatch.GetTimestamp() < spinUntil)
                Thread.SpinWait(20);
            _done.Wait();
            _work = null;
            return true;
        }
        finally
        {
            _batch.Exit();
        }
    }

    void IThreadPoolWorkItem.Execute()
    {
        Interlocked.Decrement(ref _queued);
        TakeItems();
    }

    private void TakeItems()
    {
        while (true)
        {
            var state = Volatile.Read(ref _state);
            var work = _work;
            var count = _count;
            var index = (int)(state & IndexMask);
            if (work is null || index >= count)
                return;
            // The claim holds only if no one else took the item and the batch is still the one read.
            if (Interlocked.CompareExchange(ref _state, state + 1, state) != state)
                continue;
            try
            {
                work.Run(index);
            }
            finally
            {
                if (Interlocked.Increment(ref _finished) == count)
                    _done.Set();
            }
        }
    }
}
