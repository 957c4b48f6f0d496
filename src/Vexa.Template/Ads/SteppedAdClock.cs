/*
 * Replaces real time with a counter that Step advances from one due timer to the next until it
 * reaches its target. CreateTimer arms a SteppedTimer, which adds itself to the clock's list; Step
 * picks from that list and runs the callbacks. The clock and its timers share one lock, held while
 * state is read or changed but released while a callback runs.
 */
namespace Vexa.Template.Ads;

/// <summary>
/// Ad time that only moves when stepped: by tests, or by the frame loop with each frame's
/// duration, so load answers and video ends land on the game's thread inside a frame.
/// Timers fire on the stepping thread at their due time, earliest first (ties in the
/// order they were set).
/// </summary>
public sealed class SteppedAdClock : TimeProvider
{
    private readonly Lock _gate = new();
    private readonly List<SteppedTimer> _timers = [];
    private TimeSpan _now;
    /// <summary>
    /// Rises on each Change, so a timer that is set again goes behind others due at the same
    /// moment.
    /// </summary>
    private long _made;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp()
    {
        lock (_gate)
        {
            return _now.Ticks;
        }
    }

    public override DateTimeOffset GetUtcNow() => new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero) + Now;

    public TimeSpan Now
    {
        get
        {
            lock (_gate)
            {
                return _now;
            }
        }
    }

    /// <summary>
    /// A fired one-shot timer stays in the list without a due time until disposed, so only armed
    /// timers count.
    /// </summary>
    public int PendingTimers
    {
        get
        {
            lock (_gate)
            {
                return _timers.Count(t => t.Due is not null);
            }
        }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new SteppedTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    public void Step(double seconds) => Step(TimeSpan.FromSeconds(seconds));

    public void Step(TimeSpan by)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(by, TimeSpan.Zero);
        TimeSpan target;
        lock (_gate)
        {
            target = _now + by;
        }
        while (true)
        {
            SteppedTimer? next;
            lock (_gate)
            {
                // Searched afresh on each pass, because a callback may add, change or dispose
                // timers; one that it sets to fall due within this step still fires in it.
                next = _timers
                    .Where(t => t.Due is { } due && due <= target)
                    .OrderBy(t => t.Due)
                    .ThenBy(t => t.Order)
                    .FirstOrDefault();
                if (next is null)
                {
                    _now = target;
                    return;
                }
                // Time stands at the due moment during the callback, so timers set there count
                // from it. For a timer with due time and period of 0.4 s, a step of 1 s from zero
                // fires at 0.4 and 0.8 and leaves 1.2 due.
                _now = next.Due!.Value;
                next.Due = next.Period > TimeSpan.Zero ? _now + next.Period : null;
            }
            next.Fire();
        }
    }

    private sealed class SteppedTimer(SteppedAdClock clock, TimerCallback callback, object? state) : ITimer
    {
        public TimeSpan? Due { get; set; }

        public TimeSpan Period { get; private set; }

        public long Order { get; private set; }

        public void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock._gate)
            {
                if (!clock._timers.Contains(this))
                {
                    clock._timers.Add(this);
                }
                Order = ++clock._made;
                // An infinite due time disarms the timer; zero makes it due now, yet it still
                // waits for a Step to fire it.
                Due = dueTime == Timeout.InfiniteTimeSpan ? null : clock._now + dueTime;
                Period = period == Timeout.InfiniteTimeSpan ? TimeSpan.Zero : period;
                return true;
            }
        }

        public void Dispose()
        {
            lock (clock._gate)
            {
                clock._timers.Remove(this);
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
