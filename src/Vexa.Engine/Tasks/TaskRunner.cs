using System.Collections;
using System.Reflection;
using Vexa.Engine.Core;
using Vexa.Engine.Logging;

namespace Vexa.Engine.Tasks;

/// <summary>
/// Runs the resumable tasks of one world. A task runs at once up to its first wait; after
/// that it is resumed by the frame loop: in the task step for next-frame, seconds,
/// condition and pending-work waits, at the end of the frame for end-of-frame waits. A
/// wait never lets its task go in the frame it was yielded in, except end-of-frame.
/// </summary>
internal sealed class TaskRunner(World world)
{
    private readonly List<TaskHandle> _tasks = [];
    private long _endStepFrame = -1;

    public TaskHandle Start(Trait owner, IEnumerator routine, string? methodName)
    {
        ArgumentNullException.ThrowIfNull(routine);
        world.ThrowIfSteppedByAnotherThread("A task");
        var task = new TaskHandle(owner, routine, methodName);
        if (owner.IsDestroyed || !owner.Owner.IsActive)
        {
            Log.Error($"{owner.GetType().Name} on '{owner.Owner.Name}' cannot start a task: its object is inactive or destroyed.");
            task.End(TaskState.Stopped);
            return task;
        }
        _tasks.Add(task);
        Advance(task);
        return task;
    }

    public TaskHandle StartByName(Trait owner, string methodName)
    {
        var method = MethodLookup.Find(owner.GetType(), methodName);
        if (method is null || !typeof(IEnumerator).IsAssignableFrom(method.ReturnType))
        {
            Log.Error($"{owner.GetType().Name} has no parameterless task method named '{methodName}'.");
            var missing = new TaskHandle(owner, EmptyRoutine(), methodName);
            missing.End(TaskState.Stopped);
            return missing;
        }
        IEnumerator? routine;
        try
        {
            routine = (IEnumerator?)method.Invoke(owner, null);
        }
        catch (TargetInvocationException ex)
        {
            Log.Error($"{owner.GetType().Name}.{methodName} failed to start: {ex.InnerException ?? ex}");
            routine = null;
        }
        return Start(owner, routine ?? EmptyRoutine(), methodName);
    }

    public void StopNamed(Trait owner, string methodName)
    {
        foreach (var task in _tasks)
        {
            if (task.Owner == owner && task.MethodName == methodName)
            {
                task.Stop();
            }
        }
    }

    /// <summary>The task step: resume every task whose wait (other than end-of-frame) is over.</summary>
    public void ResumeWaiting()
    {
        var frame = world.Clock.FrameCount;
        var now = world.Clock.Ticks;
        var count = _tasks.Count;
        for (var i = 0; i < count; i++)
        {
            var task = _tasks[i];
            if (task.Wait == WaitKind.EndOfFrame || task.YieldFrame >= frame || !task.IsRunning)
            {
                continue;
            }
            if (IsWaitOver(task, now))
            {
                Advance(task);
            }
        }
    }

    /// <summary>The last step of a frame: resume tasks waiting for the end of the frame.</summary>
    public void ResumeEndOfFrame()
    {
        var frame = world.Clock.FrameCount;
        _endStepFrame = frame;
        var count = _tasks.Count;
        for (var i = 0; i < count; i++)
        {
            var task = _tasks[i];
            if (task.Wait == WaitKind.EndOfFrame && task.DueTicks <= frame && task.IsRunning)
            {
                Advance(task);
            }
        }
    }

    public void Sweep() => _tasks.RemoveAll(static t => !t.IsRunning);

    private bool IsWaitOver(TaskHandle task, long now)
    {
        try
        {
            return task.Wait switch
            {
                WaitKind.NextFrame => true,
                WaitKind.Seconds => now >= task.DueTicks,
                WaitKind.Pending => task.Pending!.IsDone,
                WaitKind.Condition => task.Condition!.IsSatisfied(),
                _ => false,
            };
        }
        catch (Exception ex)
        {
            Fail(task, "its wait", ex);
            return false;
        }
    }

    /// <summary>Runs the task until it yields a wait, finishes or fails.</summary>
    private void Advance(TaskHandle task)
    {
        while (true)
        {
            if (!task.IsRunning)
            {
                return;
            }
            var routine = task.Top;
            bool moved;
            task.Running = routine;
            try
            {
                moved = routine.MoveNext();
            }
            catch (Exception ex)
            {
                task.Running = null;
                Fail(task, "it", ex);
                return;
            }
            task.Running = null;
            if (!task.IsRunning)
            {
                // The routine stopped its own task (or deactivated its object) while it ran;
                // now that it has paused, its finally blocks can run.
                task.ReleaseRoutines();
                return;
            }
            if (!moved)
            {
                if (task.Pop())
                {
                    continue;
                }
                task.End(TaskState.Finished);
                return;
            }
            if (SetWait(task, routine.Current))
            {
                return;
            }
        }
    }

    /// <returns>False when the yielded value was a nested routine to run at once.</returns>
    private bool SetWait(TaskHandle task, object? yielded)
    {
        var clock = world.Clock;
        task.YieldFrame = clock.FrameCount;
        task.Condition = null;
        task.Pending = null;
        switch (yielded)
        {
            case null:
                task.Wait = WaitKind.NextFrame;
                return true;
            case WaitSeconds seconds:
                task.Wait = WaitKind.Seconds;
                task.DueTicks = clock.Ticks + Clock.ToTicks(seconds.Seconds);
                return true;
            case WaitEndOfFrame:
                task.Wait = WaitKind.EndOfFrame;
                // DueTicks holds the frame whose end the task waits for.
                task.DueTicks = _endStepFrame == clock.FrameCount ? clock.FrameCount + 1 : clock.FrameCount;
                return true;
            case TaskCondition condition:
                task.Wait = WaitKind.Condition;
                task.Condition = condition;
                return true;
            case IPendingWork pending:
                if (pending == task)
                {
                    Log.Error($"A task of {task.Owner.GetType().Name} waited for itself; it was stopped.");
                    task.End(TaskState.Stopped);
                    return true;
                }
                task.Wait = WaitKind.Pending;
                task.Pending = pending;
                return true;
            case IEnumerator nested:
                task.Push(nested);
                return false;
            default:
                Log.Warning($"A task of {task.Owner.GetType().Name} yielded {yielded.GetType().Name}, which is not a wait; it resumes next frame.");
                task.Wait = WaitKind.NextFrame;
                return true;
        }
    }

    private static void Fail(TaskHandle task, string what, Exception ex)
    {
        var owner = task.Owner;
        Log.Error($"Task {task.MethodName ?? "routine"} of {owner.GetType().Name} on '{owner.Owner.Name}' failed in {what}: {ex}");
        task.End(TaskState.Failed);
    }

    private static IEnumerator EmptyRoutine()
    {
        yield break;
    }
}
