using System.Collections.Concurrent;

namespace Vexa.AccountService.Security.Limits;

/// <summary>
/// Counts in this instance's memory: exact for one instance, and no write to the database per request.
/// A window's count is one atomic addition, so a flood from one address does not queue on a lock;
/// counters of windows that have ended are dropped when a later window starts.
/// </summary>
public sealed class MemoryRateCounter : IRateCounter
{
    private readonly ConcurrentDictionary<string, Window> windows = new(StringComparer.Ordinal);
    private long sweptAt = long.MinValue;

    public string Name => "memory";

    /// <summary>Counters held now, ended windows included until the next sweep.</summary>
    public int Count => windows.Count;

    public Task<long> TakeAsync(string bucket, long windowStart, long windowMs)
    {
        SweepIfNewWindow(windowStart);
        while (true)
        {
            var window = windows.GetOrAdd(bucket, static (_, start) => new Window(start.windowStart, start.windowMs), (windowStart, windowMs));
            if (window.Start >= windowStart)
            {
                // Our window, or (for a request that was slow to get here) the one after it.
                return Task.FromResult(Interlocked.Increment(ref window.Hits));
            }

            // The first request of a new window replaces the ended one; whoever loses the race counts in the winner's.
            var fresh = new Window(windowStart, windowMs) { Hits = 1 };
            if (windows.TryUpdate(bucket, fresh, window))
            {
                return Task.FromResult(1L);
            }
        }
    }

    public bool IsUnavailable(Exception exception) => false;

    private void SweepIfNewWindow(long windowStart)
    {
        var last = Interlocked.Read(ref sweptAt);
        if (windowStart <= last || Interlocked.CompareExchange(ref sweptAt, windowStart, last) != last)
        {
            return;
        }

        foreach (var (bucket, window) in windows)
        {
            // Only windows that ended; removed only if nobody replaced them meanwhile.
            if (window.End <= windowStart)
            {
                windows.TryRemove(new KeyValuePair<string, Window>(bucket, window));
            }
        }
    }

    private sealed class Window(long start, long length)
    {
        public readonly long Start = start;
        public readonly long End = start + length;
        public long Hits;
    }
}
