/*
 * Covers calling a trait's methods by name after a delay or at a fixed period, and cancelling
 * those calls. A test schedules on a CallTrait, steps its own world by hand, then reads what the
 * trait recorded: clock times from Ping, a count from Pong and the order in which they ran. Due
 * times are measured on the world clock, so the step sizes decide in which frame a call lands.
 * Refused schedules, throwing calls and scheduling from other threads are covered as well.
 */
using Vexa.Engine;

namespace Vexa.Engine.Tests.Core;

public class DelayedCallTests
{
    private readonly World _world = new(makeCurrent: false);

    private CallTrait NewTrait() => _world.Create("caller").Add<CallTrait>();

    private void StepFrames(int frames, float dt)
    {
        for (var i = 0; i < frames; i++)
        {
            _world.Step(dt);
        }
    }

    [Fact]
    public void A_delayed_call_runs_once_in_the_first_frame_at_or_after_its_delay()
    {
        var trait = NewTrait();
        trait.CallLater("Ping", 0.5f);
        Assert.True(trait.HasPendingCall("Ping"));

        // Two frames reach 0.4 s, short of the 0.5 s delay. The third reaches 0.6 s and makes the
        // call, and the four after it must add nothing.
        StepFrames(2, 0.2f);
        Assert.Empty(trait.Times);
        StepFrames(5, 0.2f);

        Assert.Equal([0.6f], trait.Times, FloatComparer.Instance);
        Assert.False(trait.HasPendingCall("Ping"));
    }

    [Fact]
    public void A_schedule_used_again_after_its_call_ended_belongs_only_to_its_new_call()
    {
        var first = NewTrait();
        var second = NewTrait();
        first.CallLater("Ping", 0.1f);
        StepFrames(2, 0.1f);
        Assert.Single(first.Times);

        // The ended schedule is handed to the next call; the old owner and name no longer reach it.
        second.CallLater("Pong", 0.3f);
        first.CancelCalls("Ping");
        Assert.False(first.HasPendingCall("Ping"));
        Assert.True(second.HasPendingCall("Pong"));
        // The call was scheduled at 0.2 s and is due at 0.5 s; four steps reach 0.6 s.
        StepFrames(4, 0.1f);

        Assert.Equal(1, second.Pongs);
        Assert.Single(first.Times);
    }

    [Fact]
    public void The_same_call_scheduled_again_and_again_still_runs_each_time_and_a_missing_name_stays_refused()
    {
        var trait = NewTrait();
        for (var i = 0; i < 3; i++)
        {
            trait.CallLater("Pong", 0.1f);
            StepFrames(2, 0.1f);
        }

        trait.CallLater("NoSuchMethod", 0.1f);
        // Asked for twice on purpose: a name refused once must be refused again, not accepted on
        // the second request.
        trait.CallLater("NoSuchMethod", 0.1f);
        StepFrames(2, 0.1f);

        Assert.Equal(3, trait.Pongs);
        Assert.False(trait.HasPendingCall("NoSuchMethod"));
    }

    [Fact]
    public void A_repeating_call_runs_first_after_the_delay_then_every_period()
    {
        var trait = NewTrait();
        // The delay is 2 s and the period 1 s. Twelve half-second steps reach 6 s, so calls fall
        // at 2, 3, 4, 5 and 6.
        trait.CallRepeating("Ping", 2f, 1f);

        StepFrames(12, 0.5f);

        Assert.Equal([2f, 3f, 4f, 5f, 6f], trait.Times, FloatComparer.Instance);
    }

    [Fact]
    public void A_long_frame_makes_one_call_and_the_rhythm_continues_on_the_original_grid()
    {
        var trait = NewTrait();
        trait.CallRepeating("Ping", 1f, 1f);

        // This one frame passes the due times 1, 2 and 3 but makes a single call. The next due
        // time is 4, not 3.5 + 1, so the step to 3.75 runs nothing and the step to 4 does.
        _world.Step(3.5f);
        Assert.Single(trait.Times);
        _world.Step(0.25f);
        Assert.Single(trait.Times);
        _world.Step(0.25f);

        Assert.Equal([3.5f, 4f], trait.Times, FloatComparer.Instance);
    }

    [Fact]
    public void Cancelling_by_name_stops_every_schedule_of_that_name_and_leaves_others()
    {
        var trait = NewTrait();
        trait.CallRepeating("Ping", 1f, 1f);
        trait.CallRepeating("Ping", 1.5f, 1f);
        trait.CallLater("Ping", 0.5f);
        trait.CallRepeating("Pong", 1f, 1f);

        trait.CancelCalls("Ping");
        // Ten steps reach 5 s, so the untouched Pong schedule runs at 1, 2, 3, 4 and 5.
        StepFrames(10, 0.5f);

        Assert.Empty(trait.Times);
        Assert.Equal(5, trait.Pongs);
        Assert.False(trait.HasPendingCall("Ping"));
        Assert.True(trait.HasPendingCall("Pong"));
    }

    [Fact]
    public void Two_schedules_of_one_name_both_run_and_a_call_can_cancel_its_own_schedule()
    {
        var trait = NewTrait();
        trait.CallRepeating("Ping", 1f, 1f);
        trait.CallRepeating("Ping", 1f, 1f);
        StepFrames(2, 0.5f);
        Assert.Equal(2, trait.Times.Count);

        // Scheduled at 1 s, this is first due at 1.5 s, ahead of both Ping schedules, which are
        // next due at 2 s.
        trait.CallRepeating(nameof(CallTrait.StopPinging), 0.5f, 1f);
        StepFrames(6, 0.5f);

        // The stop call comes due first in the next frame, so no further Ping runs.
        Assert.Equal(2, trait.Times.Count);
        // Without a name the question covers all schedules of the trait, so the repeating stop
        // call must have cancelled itself too.
        Assert.False(trait.HasPendingCall());
    }

    [Fact]
    public void Calls_run_earliest_due_first_within_a_frame()
    {
        var trait = NewTrait();
        // Scheduled in the reverse of their due order, so the result shows that due time decides
        // and not the order of scheduling.
        trait.CallLater(nameof(CallTrait.Pong), 0.9f);
        trait.CallLater("Ping", 0.3f);

        _world.Step(1f);

        Assert.Equal(["ping", "pong"], trait.Order);
    }

    [Fact]
    public void Calls_keep_running_while_the_trait_is_disabled_or_its_object_inactive_and_end_on_destroy()
    {
        var trait = NewTrait();
        trait.CallRepeating("Ping", 1f, 1f);

        trait.IsEnabled = false;
        _world.Step(1f);
        trait.Owner.SetSelfActive(false);
        _world.Step(1f);
        Assert.Equal(2, trait.Times.Count);

        // A destroyed object lives to the end of the frame, so that frame's call still runs.
        _world.Destroy(trait.Owner);
        // The first of these frames makes the third call and then removes the object; the other
        // two must add nothing.
        StepFrames(3, 1f);

        Assert.Equal(3, trait.Times.Count);
        Assert.False(trait.HasPendingCall("Ping"));
    }

    [Fact]
    public void Private_methods_can_be_called_by_name()
    {
        var trait = NewTrait();
        trait.CallLater("Hidden", 0f);

        _world.Step(0.1f);

        Assert.Equal(["hidden"], trait.Order);
    }

    /// <summary>
    /// The first two rows fail on the method, which is missing or takes a parameter. The last two
    /// name a valid method and fail on the period: adding zero or less would never move the due
    /// time forward.
    /// </summary>
    [Theory]
    [InlineData("NoSuchMethod", 1f, "no parameterless method named 'NoSuchMethod'")]
    [InlineData("WithArgument", 1f, "no parameterless method named 'WithArgument'")]
    [InlineData("Ping", 0f, "needs a positive period")]
    [InlineData("Ping", -1f, "needs a positive period")]
    public void Bad_schedules_log_an_error_and_schedule_nothing(string method, float period, string expected)
    {
        var capture = new LogCapture();
        using var _ = capture.Install();
        var trait = NewTrait();

        trait.CallRepeating(method, 1f, period);
        StepFrames(3, 1f);

        Assert.Contains(capture.Errors, e => e.Contains(expected, StringComparison.Ordinal));
        Assert.False(trait.HasPendingCall());
        Assert.Empty(trait.Times);
    }

    [Fact]
    public void A_call_that_throws_is_logged_and_a_repeating_one_keeps_its_schedule()
    {
        var capture = new LogCapture();
        using var _ = capture.Install();
        var trait = NewTrait();
        trait.CallRepeating(nameof(CallTrait.Explode), 1f, 1f);

        StepFrames(3, 1f);

        // One error for each of the calls at 1, 2 and 3 s: the exception neither escapes Step nor
        // ends the schedule.
        Assert.Equal(3, capture.Errors.Count(e => e.Contains("kaboom", StringComparison.Ordinal)));
        Assert.True(trait.HasPendingCall(nameof(CallTrait.Explode)));
    }

    [Fact]
    public void Destroy_after_a_delay_removes_the_object_at_the_end_of_the_frame_it_comes_due()
    {
        var obj = _world.Create("decal");

        // Due at 1 s: three steps reach 0.9 s and leave the object alone, the fourth reaches 1.2
        // s.
        _world.Destroy(obj, 1f);
        StepFrames(3, 0.3f);
        Assert.False(obj.IsDestroyed);
        _world.Step(0.3f);

        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public async Task Calls_scheduled_from_other_threads_while_frames_run_all_run_on_the_stepping_thread()
    {
        var trait = NewTrait();
        // Four producers with 250 calls each make the 1000 expected below.
        var producers = Enumerable.Range(0, 4)
            .Select(_ => Task.Run(() =>
            {
                for (var i = 0; i < 250; i++)
                {
                    trait.CallLater(nameof(CallTrait.Pong), 0f);
                }
            }))
            .ToArray();
        var all = Task.WhenAll(producers);
        while (!all.IsCompleted)
        {
            _world.Step(0.01f);
        }
        // Awaiting rethrows an exception from a producer, which the completion check in the loop
        // would pass over.
        await all;

        // Calls scheduled after the last loop frame had gone by are still waiting, so one more
        // frame is needed to run them.
        _world.Step(0.01f);

        Assert.Equal(1000, trait.Pongs);
        Assert.False(trait.HasPendingCall());
    }

    internal sealed class CallTrait : Trait
    {
        public List<float> Times { get; } = [];

        public List<string> Order { get; } = [];

        public int Pongs { get; private set; }

        public void Ping()
        {
            Times.Add(World.Clock.Time);
            Order.Add("ping");
        }

        public void Pong()
        {
            // A plain increment, not an atomic one: calls running on several threads at once could
            // lose counts and miss the 1000 of the threading test.
            Pongs++;
            Order.Add("pong");
        }

        /// <summary>
        /// Cancels its own schedule from inside the call; otherwise it would go on repeating after
        /// the Pings are gone.
        /// </summary>
        public void StopPinging()
        {
            CancelCalls("Ping");
            CancelCalls(nameof(StopPinging));
        }

        /// <summary>
        /// The parameter makes a call by name fail. If it ran anyway, Times would no longer be
        /// empty and the test would notice.
        /// </summary>
        public void WithArgument(int value) => Times.Add(value);

        public void Explode() => throw new InvalidOperationException("kaboom");

        private void Hidden() => Order.Add("hidden");
    }

    private sealed class FloatComparer : IEqualityComparer<float>
    {
        public static readonly FloatComparer Instance = new();

        /// <summary>
        /// Clock times come from summed steps, so they are compared within 0.0001 instead of
        /// exactly.
        /// </summary>
        public bool Equals(float x, float y) => Math.Abs(x - y) < 1e-4f;

        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code, which a hash of
        /// the value itself could not promise.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
