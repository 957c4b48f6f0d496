using System.Collections.Concurrent;

namespace Vexa.Engine.Threading;

/// <summary>
/// Work handed to the frame loop from other threads (HTTP completions, ad events).
/// Posting is thread-safe; <see cref="RunPending"/> is called once per frame on the
/// main thread and runs only what was queued before it started, so a callback that
/// posts again waits for the next frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    // A plain object: waiting and pulsing need the monitor, which a Lock does not offer.
    private readonly object _arrived = new();

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _queue.Enqueue(work);
        lock (_arrived)
        {
            Monitor.PulseAll(_arrived);
        }
    }

    public int Count => _queue.Count;

    /// <summary>
    /// Blocks until work is queued or <paramref name="timeout"/> has passed, without spinning: for a
    /// loop that has nothing to do until a reply comes back (a test settling its requests).
    /// </summary>
    /// <returns>True when work is waiting.</returns>
    public bool WaitForWork(TimeSpan timeout)
    {
        lock (_arrived)
        {
            return !_queue.IsEmpty || Monitor.Wait(_arrived, timeout) || !_queue.IsEmpty;
        }
    }

    /// <returns>How many callbacks ran.</returns>
    public int RunPending()
    {
        var count = _queue.Count;
        var ran = 0;
        for (var i = 0; i < count && _queue.TryDequeue(out var work); i++)
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                Logging.Log.Error("Main-thread callback failed: " + ex);
            }
            ran++;
        }
        return ran;
    }
}
