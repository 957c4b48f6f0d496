/*
 * Checks the moments and the order in which a world calls trait hooks. A test builds objects
 * through Recorder or directly, changes the world between frames or from a callback inside a hook,
 * and then runs Step, which also carries out queued destroys at its end. The recording traits
 * write to the journal of that world, and Lines is compared with the expected sequence. Adding a
 * trait to an active object writes its created and enabled lines at once, so tests interested only
 * in later events clear Lines first.
 */
using Vexa.Engine;
using Vexa.Engine.Physics;

namespace Vexa.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for a test, so the world starts empty, and so does
    /// its journal, which is keyed by the world.
    /// </summary>
    private readonly World _world = new(makeCurrent: false);

    private List<string> Lines => Journal.Of(_world).Lines;

    private RecordingTrait Recorder(string name, SceneObject? parent = null) => _world.Create(name, parent).Add<RecordingTrait>();

    [Fact]
    public void Hooks_run_created_enabled_first_frame_frame_after_frame_then_disabled_removed_on_destroy()
    {
        var trait = Recorder("a");
        Assert.True(trait.IsActiveAndEnabled);
        _world.Step(0.1f);
        _world.Destroy(trait.Owner);
        // Destroy only queues the object. It stays alive through the next Step, which is why the
        // expected list holds a second frame and after pair before disabled and removed; the third
        // Step adds nothing.
        Assert.False(trait.Owner.IsDestroyed);
        _world.Step(0.1f);
        _world.Step(0.1f);

        Assert.Equal(
            ["a.created", "a.enabled", "a.first", "a.frame", "a.after", "a.frame", "a.after", "a.disabled", "a.removed"],
            Lines);
        Assert.True(trait.Owner.IsDestroyed);
        Assert.True(trait.IsDestroyed);
    }

    [Fact]
    public void Switching_a_tree_off_and_on_again_allocates_nothing_once_warm()
    {
        var panel = _world.Create("panel");
        for (var i = 0; i < 6; i++)
        {
            _world.Create("row" + i, _world.Create("cell" + i, panel));
        }
        // One round before measuring lets first-use allocations happen outside the counted part.
        panel.SetSelfActive(false);
        panel.SetSelfActive(true);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            panel.SetSelfActive(false);
            panel.SetSelfActive(true);
        }

        // The tree has 13 objects (one panel, six cells, six rows) and is switched 200 times. The
        // counter covers only this thread, and the path lookup below stays outside the measured
        // span.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(panel.FindChild("cell3/row3")!.IsActive);
    }

    [Fact]
    public void A_child_moved_away_by_a_hook_while_its_parent_switches_off_is_left_as_it_is_now()
    {
        var parent = _world.Create("parent");
        var other = _world.Create("other");
        var first = _world.Create("first", parent);
        var second = _world.Create("second", parent);
        // The hook on the first child moves the second one elsewhere while the parent is still
        // being switched off. The second must end up active, as its new parent is, so the walk may
        // not switch off a child that has already left.
        first.Add<MoveOnDisable>().Target = (second, other);

        parent.SetSelfActive(false);

        Assert.Same(other, second.Parent);
        Assert.True(second.IsActive);
        Assert.False(first.IsActive);
    }

    private sealed class MoveOnDisable : Trait
    {
        /// <summary>
        /// Null makes the hook do nothing; a test sets the pair after adding the trait.
        /// </summary>
        public (SceneObject Child, SceneObject To)? Target;

        protected internal override void OnDisabled()
        {
            if (Target is { } t)
            {
                t.Child.SetParent(t.To);
            }
        }
    }

    [Fact]
    public void A_trait_on_an_inactive_object_gets_no_hook_until_the_object_is_activated()
    {
        var obj = _world.Create("h");
        obj.SetSelfActive(false);
        var trait = obj.Add<RecordingTrait>();
        _world.Step(0.1f);
        Assert.Empty(Lines);
        Assert.False(trait.IsActiveAndEnabled);

        // Created is held back until the first activation, so it arrives here together with
        // enabled, and the Step that ran before leaves no trace.
        obj.SetSelfActive(true);
        _world.Step(0.1f);

        Assert.Equal(["h.created", "h.enabled", "h.first", "h.frame", "h.after"], Lines);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_traits_below_it_parent_first_and_reactivating_enables_them()
    {
        var parent = Recorder("p").Owner;
        var child = Recorder("c", parent).Owner;
        Lines.Clear();

        parent.SetSelfActive(false);
        Assert.False(child.IsActive);
        // Switching off the parent changes the effective state of the child, not its own flag.
        // That flag is what brings the child back when the parent returns.
        Assert.True(child.IsSelfActive);
        parent.SetSelfActive(true);

        Assert.Equal(["p.disabled", "c.disabled", "p.enabled", "c.enabled"], Lines);
    }

    [Fact]
    public void A_child_under_an_inactive_parent_stays_inactive_whatever_its_own_flag()
    {
        var parent = _world.Create("p");
        parent.SetSelfActive(false);
        var child = _world.Create("c", parent);

        Assert.True(child.IsSelfActive);
        Assert.False(child.IsActive);
        // At the top level no parent holds the child back, so its own flag, true all along,
        // decides.
        child.SetParent(null);
        Assert.True(child.IsActive);
    }

    [Fact]
    public void A_disabled_trait_misses_frames_and_is_not_created_again_when_enabled()
    {
        var trait = Recorder("t");
        _world.Step(0.1f);
        Lines.Clear();

        // The Step taken while disabled writes nothing. Enabling again repeats neither created nor
        // first, since both were already delivered in the opening Step.
        trait.IsEnabled = false;
        _world.Step(0.1f);
        trait.IsEnabled = true;
        _world.Step(0.1f);

        Assert.Equal(["t.disabled", "t.enabled", "t.frame", "t.after"], Lines);
    }

    [Fact]
    public void A_trait_created_during_a_frame_is_live_at_once_and_gets_its_first_frame_call_next_frame()
    {
        var spawner = Recorder("s");
        RecordingTrait? late = null;
        spawner.DuringFrame = _ =>
        {
            // Clearing the callback keeps the second Step from spawning another object.
            spawner.DuringFrame = null;
            late = Recorder("late");
            Assert.True(late.IsActiveAndEnabled);
        };
        _world.Step(0.1f);
        Assert.Equal(["s.created", "s.enabled", "s.first", "s.frame", "late.created", "late.enabled", "s.after"], Lines);
        Lines.Clear();

        _world.Step(0.1f);

        // First-frame calls run ahead of the frame calls, so late.first precedes even s.frame,
        // although the spawner is older.
        Assert.Equal(["late.first", "s.frame", "late.frame", "s.after", "late.after"], Lines);
    }

    [Fact]
    public void An_object_destroyed_during_its_own_frame_call_finishes_the_frame_and_goes_at_its_end()
    {
        var doomed = Recorder("d");
        var other = Recorder("o");
        // The destroy is requested in the middle of the frame pass, yet the object still gets its
        // after call; disabled and removed follow once the other object has had its own.
        doomed.DuringFrame = self => _world.Destroy(self.Owner);
        _world.Step(0.1f);

        Assert.Equal(
            ["d.created", "d.enabled", "o.created", "o.enabled", "d.first", "o.first", "d.frame", "o.frame", "d.after", "o.after", "d.disabled", "d.removed"],
            Lines);
        Assert.True(doomed.Owner.IsDestroyed);
        Assert.Null(_world.FindByName("d"));
        Lines.Clear();

        _world.Step(0.1f);
        Assert.Equal(["o.frame", "o.after"], Lines);
    }

    [Fact]
    public void Destroying_a_tree_disables_parent_first_and_removes_children_first()
    {
        var root = Recorder("root").Owner;
        var mid = Recorder("mid", root).Owner;
        Recorder("leaf", mid);
        _world.Step(0.1f);
        Lines.Clear();

        _world.Destroy(root);
        _world.Step(0.1f);

        // Teardown makes two passes: disabled goes from the root down, then removed goes from the
        // leaf up, so a parent is still there when its children are removed.
        Assert.Equal(
            [
                "root.frame", "mid.frame", "leaf.frame", "root.after", "mid.after", "leaf.after",
                "root.disabled", "mid.disabled", "leaf.disabled", "leaf.removed", "mid.removed", "root.removed",
            ],
            Lines);
        Assert.All([root, mid], o => Assert.True(o.IsDestroyed));
    }

    [Fact]
    public void Removing_a_single_trait_leaves_its_object_and_the_other_traits()
    {
        var obj = _world.Create("o");
        var kept = obj.Add<RecordingTrait>();
        var removed = obj.Add<OtherRecordingTrait>();

        _world.Destroy(removed);
        _world.Step(0.1f);

        Assert.True(removed.IsDestroyed);
        Assert.False(obj.IsDestroyed);
        Assert.Same(kept, obj.Get<RecordingTrait>());
        Assert.Null(obj.Get<OtherRecordingTrait>());
    }

    [Fact]
    public void A_destroyed_object_that_was_never_active_gets_no_removed_hook()
    {
        var obj = _world.Create("never");
        // Switched off before the trait is added, the object never gets created, and so neither
        // disabled nor removed has anything to match.
        obj.SetSelfActive(false);
        obj.Add<RecordingTrait>();

        _world.Destroy(obj);
        _world.Step(0.1f);

        Assert.Empty(Lines);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void A_hook_that_throws_is_logged_and_the_frame_goes_on()
    {
        var capture = new LogCapture();
        using var _ = capture.Install();
        var broken = Recorder("broken");
        // The exception is thrown after the frame line is noted. The logged error must carry both
        // its message and the quoted object name, and the next trait must still get its call.
        broken.DuringFrame = _ => throw new InvalidOperationException("boom");
        Recorder("fine");
        Lines.Clear();

        _world.Step(0.1f);

        Assert.Contains("fine.frame", Lines);
        Assert.Contains(capture.Errors, e => e.Contains("boom", StringComparison.Ordinal) && e.Contains("'broken'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_trigger_enter_reaches_the_active_enabled_traits_of_the_trigger_object()
    {
        var pad = Recorder("pad").Owner;
        var trigger = pad.Add<TriggerCollider>();
        trigger.IsTrigger = true;
        var player = _world.Create("player").Add<TriggerCollider>();
        Lines.Clear();

        _world.RaiseTriggerEnter(trigger, player);
        // Disabling writes its own line, and the second raise then adds none, leaving two lines in
        // total.
        pad.Get<RecordingTrait>()!.IsEnabled = false;
        _world.RaiseTriggerEnter(trigger, player);

        Assert.Equal(["pad.trigger:player", "pad.disabled"], Lines);
    }

    [Fact]
    public void A_destroy_asked_for_by_a_removed_hook_happens_in_the_same_frame()
    {
        var first = Recorder("first");
        var second = Recorder("second");
        // The second destroy is queued while the first is being carried out, so the queue has to
        // be looked at again before the frame closes.
        first.DuringRemoved = _ => _world.Destroy(second.Owner);

        _world.Destroy(first.Owner);
        _world.Step(0.1f);

        Assert.True(second.Owner.IsDestroyed);
        Assert.Equal(["first.disabled", "first.removed", "second.disabled", "second.removed"], Lines[^4..]);
    }

    [Fact]
    public void Removed_hooks_that_keep_making_and_destroying_objects_are_cut_off_with_an_error()
    {
        var capture = new LogCapture();
        using var _ = capture.Install();
        Recorder("seed").DuringRemoved = Replace;

        _world.Destroy(_world.FindByName("seed")!);
        _world.Step(0.1f);

        Assert.Contains(capture.Errors, e => e.Contains("kept destroying", StringComparison.Ordinal));
        Assert.False(_world.IsInFrame);
        return;

        // Builds a replacement whose removed hook is this same function and destroys it at once,
        // so the chain has no natural end. Step returns only because the engine gives up and logs
        // an error, and it must still leave the world out of its frame state.
        void Replace(RecordingTrait self)
        {
            var next = Recorder("seed");
            next.DuringRemoved = Replace;
            _world.Destroy(next.Owner);
        }
    }

    [Fact]
    public void An_object_that_deactivates_itself_during_its_frame_call_stops_its_tasks_and_misses_its_after_frame_call()
    {
        var trait = Recorder("self");
        var task = trait.StartTask(Forever());
        trait.DuringFrame = self => self.Owner.SetSelfActive(false);
        Lines.Clear();

        _world.Step(0.1f);

        Assert.Equal(["self.first", "self.frame", "self.disabled"], Lines);
        // The enumerator loops without end, so the task can be done only because deactivation
        // stopped it.
        Assert.True(task.IsDone);
        return;

        static System.Collections.IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
            }
        }
    }

    /// <summary>
    /// A type of its own lets Get tell the removed trait from the kept one on the same object.
    /// </summary>
    private sealed class OtherRecordingTrait : RecordingTrait;
}
