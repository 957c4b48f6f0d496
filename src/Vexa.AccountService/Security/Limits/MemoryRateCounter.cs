using System.Collections.Concurrent;

namespace Vexa.AccountService.Security.Limits;

/// <summary>
/// Counts in this instance's memory: exact for one instance, and no write to the database per request.
/// Counters of windows that have ended are dropped when a later window starts.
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
            var window = windows.GetOrAdd(bucket, static _ => new Window());
            lock (window)
            {
                if (window.Dropped)
                {
                    // The sweep took it out of the map between the look-up and the lock; count in its successor.
                    continue;
                }

                if (windowStart > window.Start)
                {
                    window.Start = windowStart;
                    window.End = windowStart + windowMs;
                    window.Hits = 0;
                }

                return Task.FromResult(++window.Hits);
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
            lock (window)
            {
                if (window.End <= windowStart)
                {
                    window.Dropped = true;
                    windows.TryRemove(new KeyValuePair<string, Window>(bucket, window));
                }
            }
        }
    }

    private sealed class Window
    {
        public long Start = long.MinValue;
        public long End;
        public long Hits;
        public bool Dropped;
    }
}
