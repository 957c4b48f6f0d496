/*
 * Fixes the order of work inside one World.Step and the rules around it: no nested steps, bad
 * durations, failing handlers and which world is current. Traits, phase handlers and scene
 * builders write to the Journal of the same world, so one list of lines shows their order relative
 * to each other. The first test sets up work for many phases and compares the whole list; moving a
 * phase inside Step breaks it.
 */
using System.Collections;
using Vexa.Engine;
using Vexa.Engine.Tasks;

namespace Vexa.Engine.Tests.Core;

public class FrameOrderTests
{
    private readonly World _world = new(makeCurrent: false);

    private List<string> Lines => Journal.Of(_world).Lines;

    [Fact]
    public void One_frame_runs_input_posted_work_frame_tasks_calls_after_frame_draw_end_of_frame_then_destroys_and_loads()
    {
        _world.Scenes.RegisterScene("next", w => Journal.Of(w).Add("scene built"));
        var trait = _world.Create("t").Add<OrderTrait>();
        _world.InputPhase += w => Journal.Of(w).Add("input");
        _world.Drawing += w => Journal.Of(w).Add("draw");
        // A warm-up frame, so that the first-frame callback of t is already done; doomed is
        // created later and still shows its own in the list.
        _world.Step(0.5f);
        trait.StartTask(trait.NextFrame());
        // The clock stands at 0.5 s, so this half-second wait and the half-second call below both
        // come due in the measured frame.
        trait.StartTask(trait.Seconds());
        trait.StartTask(trait.EndOfFrame());
        trait.CallLater(nameof(OrderTrait.Called), 0.5f);
        _world.MainThread.Post(() => Lines.Add("posted"));
        var doomed = _world.Create("doomed").Add<RecordingTrait>();
        // Destroyed before the frame starts, yet it still gets its frame callbacks; it is disabled
        // and removed after the end-of-frame tasks.
        _world.Destroy(doomed.Owner);
        trait.LoadOnFrame = true;
        // Drops the lines written during setup and the warm-up frame, leaving the measured frame
        // alone in the list.
        Lines.Clear();

        _world.Step(0.5f);

        Assert.Equal(
            [
                "input", "posted",
                "doomed.first", "t.frame", "doomed.frame",
                "t.task:next-frame", "t.task:seconds",
                "call",
                "t.after", "doomed.after",
                "draw",
                "t.task:end-of-frame",
                "doomed.disabled", "doomed.removed",
                "t.disabled", "t.removed", "scene built",
            ],
            Lines);
    }

    [Fact]
    public void Stepping_inside_a_frame_is_refused()
    {
        var trait = _world.Create("t").Add<RecordingTrait>();
        Exception? caught = null;
        // The exception is caught inside the callback, so the outer step can finish and the test
        // can check its type.
        trait.DuringFrame = _ => caught = Record.Exception(() => _world.Step(0.1f));

        _world.Step(0.1f);

        Assert.IsType<InvalidOperationException>(caught);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(float.PositiveInfinity)]
    public void A_frame_time_that_is_not_a_duration_counts_as_zero_with_a_warning(float dt)
    {
        var capture = new LogCapture();
        using var _ = capture.Install();

        _world.Step(dt);

        Assert.Equal(0f, _world.Clock.Time);
        Assert.Equal(0f, _world.Clock.DeltaTime);
        // The frame still counts although no time has passed.
        Assert.Equal(1, _world.Clock.FrameCount);
        Assert.Single(capture.Warnings);
    }

    [Fact]
    public void The_clock_adds_stepped_durations_exactly()
    {
        for (var i = 0; i < 10; i++)
        {
            _world.Step(0.1f);
        }

        // Compared without tolerance: adding 0.1 ten times gives 0.9999999999999999 in double and
        // 1.0000001 in float, so plain summing would fail here.
        Assert.Equal(1.0, _world.Clock.TimeAsDouble);
        Assert.Equal(0.1f, _world.Clock.DeltaTime);
        Assert.Equal(10, _world.Clock.FrameCount);
    }

    [Fact]
    public void A_failing_input_or_draw_handler_is_logged_and_the_frame_completes()
    {
        var capture = new LogCapture();
        using var _ = capture.Install();
        var trait = _world.Create("t").Add<RecordingTrait>();
        _world.InputPhase += _ => throw new InvalidOperationException("bad input");
        _world.Drawing += _ => throw new InvalidOperationException("bad draw");

        _world.Step(0.1f);

        Assert.Contains("t.after", Lines);
        // One error per handler: the failing input handler did not keep the draw handler from
        // running.
        Assert.Equal(2, capture.Errors.Count);
        Assert.False(_world.IsInFrame);
        Assert.True(trait.IsActiveAndEnabled);
    }

    [Fact]
    public void The_world_made_current_is_the_one_game_code_reaches_and_scopes_restore_the_previous()
    {
        // Made current by default, unlike the world in the field, which is created with
        // makeCurrent set to false.
        var outer = new World();
        Assert.Same(outer, World.Current);
        using (_world.MakeCurrent())
        {
            Assert.Same(_world, World.Current);
        }

        Assert.Same(outer, World.Current);
    }

    [Fact]
    public async Task Flows_running_side_by_side_each_see_their_own_current_world()
    {
        var seen = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
        {
            var mine = new World();
            // The continuation may resume on another pool thread, so the current world has to
            // follow the async flow and not the thread.
            await Task.Yield();
            mine.Step(0.1f);
            return ReferenceEquals(World.Current, mine);
        })));

        Assert.All(seen, Assert.True);
    }

    internal sealed class OrderTrait : RecordingTrait
    {
        public bool LoadOnFrame { get; set; }

        public IEnumerator NextFrame()
        {
            yield return null;
            Note("task:next-frame");
        }

        public IEnumerator Seconds()
        {
            yield return new WaitSeconds(0.5f);
            Note("task:seconds");
        }

        public IEnumerator EndOfFrame()
        {
            // Uses up the wait for the next frame's task step; the second wait then ends later in
            // that same frame, after drawing.
            yield return null;
            yield return WaitEndOfFrame.Instance;
            Note("task:end-of-frame");
        }

        /// <summary>
        /// Writes to the journal directly, so the line is "call" without the "t." prefix that Note
        /// puts in front.
        /// </summary>
        public void Called() => Journal.Of(World).Add("call");

        protected internal override void OnFrame()
        {
            base.OnFrame();
            if (LoadOnFrame)
            {
                // Only requests the load. The scene is switched after the rest of the frame, once
                // destroyed objects have been removed.
                World.Scenes.Load("next");
            }
        }
    }
}
