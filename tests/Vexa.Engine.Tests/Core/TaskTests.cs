/*
 * Drives coroutine-style tasks, written as IEnumerator iterators, through a private World one Step
 * at a time and checks in which frame each one resumes, stops or fails. StartTask runs a routine
 * at once up to its first yield, and later calls to _world.Step resume it when its wait is over.
 * The routines report back through captured locals, the trait's Count or the world's journal, and
 * the asserts read these between steps. Frame numbers count from 1, the first Step after the world
 * is made, so the number of steps before an assert is part of what is tested.
 */
using System.Collections;
using Vexa.Engine;
using Vexa.Engine.Tasks;

namespace Vexa.Engine.Tests.Core;

public class TaskTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the clock starts afresh and
    /// no task leaks from one case to the next. The world is not made current, so the tests must
    /// reach it through this field.
    /// </summary>
    private readonly World _world = new(makeCurrent: false);

    private List<string> Lines => Journal.Of(_world).Lines;

    /// <summary>
    /// The object's name becomes the prefix of its journal lines, such as "r.frame" for an object
    /// named "r".
    /// </summary>
    private TaskTrait NewTrait(string name = "o") => _world.Create(name).Add<TaskTrait>();

    private void StepFrames(int frames, float dt)
    {
        for (var i = 0; i < frames; i++)
        {
            _world.Step(dt);
        }
    }

    /// <summary>
    /// A wait ends on the first frame whose summed time reaches the limit, with no carry-over or
    /// rounding to the nearest frame. With 0.3 the sum is 0.9 after frame 3 and 1.2 after frame 4,
    /// so frame 4 is expected; with 2.5 the first frame already overshoots. The twelve steps below
    /// leave room for the slowest case, which needs ten.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 4)]
    [InlineData(0.1f, 10)]
    [InlineData(0.3f, 4)]
    [InlineData(1f, 1)]
    [InlineData(2.5f, 1)]
    public void A_one_second_wait_resumes_in_the_first_frame_at_or_after_one_second(float dt, int expectedFrame)
    {
        var trait = NewTrait();
        // Stays at -1 if the routine never resumes, which no frame number can equal.
        var resumedAt = -1L;
        trait.StartTask(Wait());

        StepFrames(12, dt);

        Assert.Equal(expectedFrame, resumedAt);
        return;

        IEnumerator Wait()
        {
            yield return new WaitSeconds(1f);
            resumedAt = _world.Clock.FrameCount;
        }
    }

    [Fact]
    public void A_task_runs_at_once_up_to_its_first_wait()
    {
        var trait = NewTrait();
        var steps = new List<string>();
        var handle = trait.StartTask(Routine());

        // No Step has run yet, so "before" can come just from StartTask itself.
        Assert.Equal(["before"], steps);
        Assert.True(handle.IsRunning);
        _world.Step(0.1f);
        Assert.Equal(["before", "after"], steps);
        Assert.Equal(TaskState.Finished, handle.State);
        Assert.True(handle.IsDone);
        return;

        IEnumerator Routine()
        {
            steps.Add("before");
            yield return null;
            steps.Add("after");
        }
    }

    /// <summary>
    /// The awkward case is a task started from inside OnFrame, because tasks are resumed later in
    /// that same frame. A wait yielded at that point must not count the frame it was born in: the
    /// start happens in frame 1 and the resume is due in frame 2.
    /// </summary>
    [Fact]
    public void A_next_frame_wait_yielded_during_a_frame_resumes_in_the_following_frame_not_the_same_one()
    {
        var trait = NewTrait();
        var resumedIn = -1L;
        trait.Frames = self =>
        {
            // Clearing the hook first makes it fire once; otherwise the second step would start a
            // second task.
            self.Frames = null;
            self.StartTask(Routine());
        };
        _world.Step(0.1f);
        Assert.Equal(-1, resumedIn);
        _world.Step(0.1f);
        Assert.Equal(2, resumedIn);
        return;

        IEnumerator Routine()
        {
            yield return null;
            resumedIn = _world.Clock.FrameCount;
        }
    }

    [Fact]
    public void End_of_frame_waits_resume_after_the_after_frame_hooks_and_the_draw()
    {
        var trait = NewTrait("r");
        _world.Drawing += w => Journal.Of(w).Add("draw");
        // A first frame is run and its lines dropped, so that what was written at creation and on
        // that frame does not show up in the expected list.
        _world.Step(0.1f);
        Lines.Clear();
        trait.StartTask(Routine());

        _world.Step(0.1f);
        _world.Step(0.1f);

        // The first five lines are one frame: frame hook, next-frame resume, after hook, draw,
        // then the end-of-frame resume. The second end-of-frame wait is yielded during that last
        // phase, so it must last until the same phase of the following frame, which gives the
        // other four lines.
        Assert.Equal(
            ["r.frame", "task:next", "r.after", "draw", "task:end", "r.frame", "r.after", "draw", "task:end-again"],
            Lines);
        return;

        IEnumerator Routine()
        {
            yield return null;
            Lines.Add("task:next");
            yield return WaitEndOfFrame.Instance;
            Lines.Add("task:end");
            // A fresh instance must behave just like the shared Instance used above.
            yield return new WaitEndOfFrame();
            Lines.Add("task:end-again");
        }
    }

    [Fact]
    public void Condition_waits_check_once_a_frame()
    {
        var trait = NewTrait();
        var open = false;
        var log = new List<string>();
        trait.StartTask(Until());
        trait.StartTask(While());

        // Both conditions still say wait here: open is false for the first, and !open is true for
        // the second.
        _world.Step(0.1f);
        Assert.Empty(log);
        open = true;
        _world.Step(0.1f);

        // Both resume in the one frame after the flag flips, in the order in which they were
        // started.
        Assert.Equal(["until", "while"], log);
        return;

        IEnumerator Until()
        {
            yield return new WaitForTrue(() => open);
            log.Add("until");
        }

        IEnumerator While()
        {
            yield return new WaitForFalse(() => !open);
            log.Add("while");
        }
    }

    [Fact]
    public void A_task_waiting_on_pending_work_resumes_in_the_first_frame_that_sees_it_done()
    {
        var trait = NewTrait();
        var work = new FakeWork();
        var resumedIn = -1L;
        trait.StartTask(Routine());

        StepFrames(3, 0.1f);
        Assert.Equal(-1, resumedIn);
        // The posted action runs inside the next Step, before the waits are checked, so frame 4
        // both sets the flag and resumes the task. If the queue ran after the checks, the answer
        // would be 5.
        _world.MainThread.Post(() => work.IsDone = true);
        _world.Step(0.1f);

        Assert.Equal(4, resumedIn);
        return;

        IEnumerator Routine()
        {
            yield return work;
            resumedIn = _world.Clock.FrameCount;
        }
    }

    [Fact]
    public void Starting_a_task_from_another_thread_during_a_frame_is_refused_and_posting_it_works()
    {
        var trait = NewTrait();
        var frame = _world.Create("frame").Add<RecordingTrait>();
        Exception? refused = null;
        var started = false;
        frame.DuringFrame = self =>
        {
            // Cleared so that the second Step does not start another thread.
            self.DuringFrame = null;
            var other = new Thread(() =>
            {
                // Record.Exception hands the refusal over as a value; left uncaught on a plain
                // thread, it would bring the test process down.
                refused = Record.Exception(() => trait.StartTask(Routine()));
                _world.MainThread.Post(() => trait.StartTask(Routine()));
            });
            other.Start();
            // The frame is held open until the other thread is done, so its StartTask call does
            // fall within a frame and its write to refused is visible afterwards. The time limit
            // turns a deadlock into a failed assert.
            Assert.True(other.Join(TimeSpan.FromSeconds(30)));
        };

        _world.Step(0.1f);
        Assert.IsType<InvalidOperationException>(refused);
        Assert.Contains("MainThread", refused.Message, StringComparison.Ordinal);
        // Covers two things: the refused call did not run the routine's first part, and an action
        // posted in mid-frame is left for the next Step.
        Assert.False(started);

        _world.Step(0.1f);
        Assert.True(started);
        return;

        IEnumerator Routine()
        {
            started = true;
            yield break;
        }
    }

    [Fact]
    public void A_task_can_wait_for_another_task_and_for_a_nested_routine()
    {
        var trait = NewTrait();
        var log = new List<string>();
        var inner = trait.StartTask(Inner("other", 2));
        trait.StartTask(Outer());

        StepFrames(6, 0.1f);

        // Outer's nested routine must advance to its own first yield while Outer is being started.
        // That is why "nested 1" comes in frame 1, ahead of "other 2"; a frame lost on nesting
        // would swap them. By the time Outer yields inner, that task has already finished, and
        // waiting on a finished task must still let Outer go on.
        Assert.Equal(["other 1", "nested 1", "other 2", "other done", "nested 2", "nested done", "outer done"], log);
        return;

        IEnumerator Outer()
        {
            yield return Inner("nested", 2);
            yield return inner;
            log.Add("outer done");
        }

        IEnumerator Inner(string name, int frames)
        {
            for (var i = 1; i <= frames; i++)
            {
                yield return null;
                log.Add($"{name} {i}");
            }
            log.Add($"{name} done");
        }
    }

    /// <summary>
    /// All three tasks run the same routine on the same trait, and stopping by name ends just the
    /// one that was started by name. The task called other was started from an enumerator, so it
    /// survives and alone raises Count to 1.
    /// </summary>
    [Fact]
    public void Stopping_a_task_by_handle_or_by_name_ends_it()
    {
        var trait = NewTrait();
        var byHandle = trait.StartTask(trait.Counting());
        var byName = trait.StartTask(nameof(TaskTrait.Counting));
        var other = trait.StartTask(trait.Counting());
        Assert.Equal(nameof(TaskTrait.Counting), byName.MethodName);

        trait.StopTask(byHandle);
        trait.StopTask(nameof(TaskTrait.Counting));
        _world.Step(0.1f);

        Assert.Equal(TaskState.Stopped, byHandle.State);
        Assert.Equal(TaskState.Stopped, byName.State);
        Assert.True(other.IsRunning);
        Assert.Equal(1, trait.Count);
    }

    [Fact]
    public void Starting_a_task_by_an_unknown_name_logs_an_error_and_returns_a_finished_handle()
    {
        var capture = new LogCapture();
        // Despite its name, this is a real variable: the capture stays installed until the method
        // ends.
        using var _ = capture.Install();
        var trait = NewTrait();

        var handle = trait.StartTask("NoSuchRoutine");

        Assert.True(handle.IsDone);
        Assert.Contains(capture.Errors, e => e.Contains("'NoSuchRoutine'", StringComparison.Ordinal));
    }

    /// <summary>
    /// After the stop, the object is made active again where it was deactivated, and three more
    /// frames run, to show that a stopped task is not revived by reactivation.
    /// </summary>
    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    [InlineData("stop all")]
    public void Tasks_stop_when_their_object_is_destroyed_or_deactivated(string how)
    {
        var parent = _world.Create("parent");
        var trait = _world.Create("child", parent).Add<TaskTrait>();
        var task = trait.StartTask(trait.Counting());
        _world.Step(0.1f);
        Assert.Equal(1, trait.Count);

        switch (how)
        {
            case "destroy": _world.Destroy(trait.Owner); break;
            case "deactivate": trait.Owner.SetSelfActive(false); break;
            case "deactivate parent": parent.SetSelfActive(false); break;
            case "stop all": trait.StopAllTasks(); break;
        }
        _world.Step(0.1f);
        if (how.StartsWith("deactivate", StringComparison.Ordinal))
        {
            parent.SetSelfActive(true);
            trait.Owner.SetSelfActive(true);
        }
        StepFrames(3, 0.1f);

        Assert.Equal(TaskState.Stopped, task.State);
        // Destroy takes effect late enough for the task to run once more in the next Step, so
        // Count goes from 1 to 2 and stays there. The other three ways stop the task at once and
        // leave it at 1.
        Assert.Equal(how == "destroy" ? 2 : 1, trait.Count);
    }

    [Fact]
    public void Disabling_only_the_trait_leaves_its_tasks_running()
    {
        var trait = NewTrait();
        trait.StartTask(trait.Counting());
        trait.IsEnabled = false;

        StepFrames(3, 0.1f);

        // One count for each frame: tasks depend on the object being active, not on the trait
        // being enabled.
        Assert.Equal(3, trait.Count);
    }

    [Fact]
    public void A_task_cannot_start_on_an_inactive_object()
    {
        var capture = new LogCapture();
        using var _ = capture.Install();
        var trait = NewTrait();
        trait.Owner.SetSelfActive(false);

        var handle = trait.StartTask(trait.Counting());
        _world.Step(0.1f);

        // The caller gets a handle that is already done, not null or an exception, and the refusal
        // shows up as a single logged error.
        Assert.True(handle.IsDone);
        Assert.Equal(0, trait.Count);
        Assert.Single(capture.Errors);
    }

    [Fact]
    public void A_task_that_throws_is_logged_and_marked_failed_while_others_go_on()
    {
        var capture = new LogCapture();
        using var _ = capture.Install();
        var trait = NewTrait();
        var failing = trait.StartTask(Failing());
        trait.StartTask(trait.Counting());

        StepFrames(2, 0.1f);

        Assert.Equal(TaskState.Failed, failing.State);
        // Counting was started after the failing task and still gains one in the very frame where
        // that task throws.
        Assert.Equal(2, trait.Count);
        Assert.Contains(capture.Errors, e => e.Contains("broken routine", StringComparison.Ordinal));
        return;

        static IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("broken routine");
        }
    }

    /// <summary>
    /// The exception comes from the engine's own check of the wait, not from the routine's body:
    /// once from a condition delegate, once from an IsDone getter.
    /// </summary>
    [Fact]
    public void A_wait_whose_check_throws_fails_its_task_only()
    {
        var capture = new LogCapture();
        using var _ = capture.Install();
        var trait = NewTrait();
        var condition = trait.StartTask(Waiting(new WaitForTrue(() => throw new InvalidOperationException("bad condition"))));
        var pending = trait.StartTask(Waiting(new BrokenWork()));
        trait.StartTask(trait.Counting());

        StepFrames(2, 0.1f);

        Assert.Equal(TaskState.Failed, condition.State);
        Assert.Equal(TaskState.Failed, pending.State);
        Assert.Equal(2, trait.Count);
        // One error for each failed task. A broken wait that was checked again in the second frame
        // would log more.
        Assert.Equal(2, capture.Errors.Count);
        return;

        static IEnumerator Waiting(object wait)
        {
            yield return wait;
        }
    }

    /// <summary>
    /// A finally block in a suspended iterator runs when the iterator is disposed, so these cases
    /// check that the engine disposes the whole stack of nested routines, inner before outer. "self
    /// stop" and "inner fails" end the task during the first Step, so the switch has no case for
    /// them.
    /// </summary>
    [Theory]
    [InlineData("stop")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("self stop")]
    [InlineData("inner fails")]
    public void A_task_that_ends_early_runs_its_finally_blocks_innermost_first_by_the_end_of_the_frame(string how)
    {
        var capture = new LogCapture();
        using var _ = capture.Install();
        var trait = NewTrait();
        var cleaned = new List<string>();
        TaskHandle? handle = null;
        // StartTask returns while Inner is parked at its first yield, so handle is assigned before
        // Inner uses it to stop itself.
        handle = trait.StartTask(Outer());
        _world.Step(0.1f);

        switch (how)
        {
            case "stop": trait.StopTask(handle); break;
            case "deactivate": trait.Owner.SetSelfActive(false); break;
            case "destroy": _world.Destroy(trait.Owner); break;
        }
        _world.Step(0.1f);

        Assert.Equal(["inner", "outer"], cleaned);
        Assert.True(handle.IsDone);
        return;

        IEnumerator Outer()
        {
            try
            {
                yield return Inner();
                yield return null;
            }
            finally
            {
                cleaned.Add("outer");
            }
        }

        IEnumerator Inner()
        {
            try
            {
                yield return null;
                if (how == "self stop")
                {
                    trait.StopTask(handle);
                    // The task has been stopped while its own code was running, so cleanup has to
                    // wait until control is back with the engine at this yield.
                    yield return null;
                }
                if (how == "inner fails")
                {
                    throw new InvalidOperationException("inner failure");
                }
                while (true)
                {
                    yield return null;
                }
            }
            finally
            {
                cleaned.Add("inner");
            }
        }
    }

    /// <summary>
    /// A wait object must keep no deadline from an earlier use, as each yield measures its time
    /// anew. Ten frames of 0.25 make 2.5 seconds, so a wait of 0.5 ends on every second frame.
    /// These fractions are exact in binary, which lets the times be compared without a tolerance.
    /// </summary>
    [Fact]
    public void A_cached_wait_object_can_be_yielded_again_and_again()
    {
        var trait = NewTrait();
        var ticks = new List<float>();
        trait.StartTask(Routine());

        StepFrames(10, 0.25f);

        Assert.Equal([0.5f, 1f, 1.5f, 2f, 2.5f], ticks);
        return;

        IEnumerator Routine()
        {
            var wait = new WaitSeconds(0.5f);
            while (true)
            {
                yield return wait;
                ticks.Add(_world.Clock.Time);
            }
        }
    }

    /// <summary>
    /// Recording trait with a hook on each frame and an endless routine whose progress can be
    /// counted.
    /// </summary>
    internal sealed class TaskTrait : RecordingTrait
    {
        public int Count { get; private set; }

        public Action<TaskTrait>? Frames { get; set; }

        /// <summary>
        /// Yields before it counts, so starting it leaves Count at 0 and each resume adds one.
        /// Tests also start and stop it by its method name.
        /// </summary>
        public IEnumerator Counting()
        {
            while (true)
            {
                yield return null;
                Count++;
            }
        }

        protected internal override void OnFrame()
        {
            // The base call keeps the recording that the journal test relies on, and puts it ahead
            // of whatever the hook does.
            base.OnFrame();
            Frames?.Invoke(this);
        }
    }

    /// <summary>
    /// Fails whenever the engine asks whether the work is done.
    /// </summary>
    private sealed class BrokenWork : IPendingWork
    {
        public bool IsDone => throw new InvalidOperationException("bad work");
    }

    private sealed class FakeWork : IPendingWork
    {
        public bool IsDone { get; set; }
    }
}
