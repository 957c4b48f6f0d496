/*
 * Tests for a clock that moves only when told to: a test sets timers, calls Step, then checks what
 * ran, with no real waiting. Callbacks made by the Timer helper add their name to _fired, so that
 * list holds the firing order. xUnit builds a new instance per test, so time starts at zero and
 * the list empty.
 */
using Vexa.Template.Ads;

namespace Vexa.Template.Tests.Ads;

public class SteppedAdClockTests
{
    private readonly SteppedAdClock _clock = new();
    private readonly List<string> _fired = [];

    [Fact]
    public void Timers_fire_at_their_due_time_earliest_first_then_in_the_order_set()
    {
        using var late = Timer("late", 3);
        using var tieA = Timer("tie a", 1);
        using var tieB = Timer("tie b", 1);
        using var beyond = Timer("beyond", 10);

        _clock.Step(2.5);
        Assert.Equal(["tie a", "tie b"], _fired);
        // 2.5 + 0.5 lands exactly on 3, so a timer due at the very end of a step must fire.
        _clock.Step(0.5);
        Assert.Equal(["tie a", "tie b", "late"], _fired);
        Assert.Equal(TimeSpan.FromSeconds(3), _clock.Now);
    }

    [Fact]
    public void Timer_sees_the_clock_at_its_own_due_time()
    {
        var seen = TimeSpan.Zero;
        // Measured from timestamp 0, the elapsed time is the clock's reading inside the callback.
        using var timer = _clock.CreateTimer(_ => seen = _clock.GetElapsedTime(0), null, TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);

        _clock.Step(5);

        Assert.Equal(TimeSpan.FromSeconds(1), seen);
    }

    [Fact]
    public void Repeating_timer_fires_once_per_period_within_one_step()
    {
        using var timer = _clock.CreateTimer(_ => _fired.Add("tick"), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));

        // Due at 1, 2 and 3 s; the next, at 4 s, lies past 3.5.
        _clock.Step(3.5);

        Assert.Equal(3, _fired.Count);
    }

    [Fact]
    public void Disposed_or_stopped_timers_do_not_fire()
    {
        var disposed = Timer("disposed", 1);
        using var stopped = Timer("stopped", 1);
        using var moved = Timer("moved", 1);

        disposed.Dispose();
        stopped.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        moved.Change(TimeSpan.FromSeconds(4), Timeout.InfiniteTimeSpan);
        _clock.Step(2);

        Assert.Empty(_fired);
        // Only "moved", now due at 4 s, still counts.
        Assert.Equal(1, _clock.PendingTimers);
    }

    [Fact]
    public void Timer_set_by_a_firing_timer_fires_in_the_same_step_when_due()
    {
        ITimer? inner = null;
        using var outer = _clock.CreateTimer(
            _ => inner = _clock.CreateTimer(_ => _fired.Add("inner"), null, TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan),
            null, TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);

        // The outer timer fires at 1 s, so the inner is due at 1 + 1 = 2 s.
        _clock.Step(2);

        Assert.Equal(["inner"], _fired);
        inner!.Dispose();
    }

    [Fact]
    public void Clock_does_not_step_backwards() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => _clock.Step(TimeSpan.FromSeconds(-1)));

    private ITimer Timer(string name, double seconds) =>
        _clock.CreateTimer(_ => _fired.Add(name), null, TimeSpan.FromSeconds(seconds), Timeout.InfiniteTimeSpan);
}
