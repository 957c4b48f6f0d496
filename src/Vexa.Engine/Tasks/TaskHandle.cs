using System.Collections;

namespace Vexa.Engine.Tasks;

/// <summary>
/// A running resumable task. Another task can yield it to wait until it is over, which is
/// also what <see cref="IsDone"/> (the pending-work contract) reports.
/// </summary>
public sealed class TaskHandle : IPendingWork
{
    // Nested routines yielded by the task run on top of it, like calls on a stack.
    private readonly List<IEnumerator> _stack = new(1);
    private readonly int _generation;
    private TaskState _state;

    internal TaskHandle(Trait owner, IEnumerator routine, string? methodName)
    {
        Owner = owner;
        MethodName = methodName;
        _generation = owner.TaskGeneration;
        _stack.Add(routine);
    }

    public Trait Owner { get; }

    /// <summary>The method name the task was started by, or null when it was started from a routine.</summary>
    public string? MethodName { get; }

    public TaskState State
    {
        get
        {
            if (_state == TaskState.Running && (Owner.IsDestroyed || Owner.TaskGeneration != _generation))
            {
                End(TaskState.Stopped);
            }
            return _state;
        }
    }

    public bool IsRunning => State == TaskState.Running;

    public bool IsDone => !IsRunning;

    internal WaitKind Wait;
    internal long YieldFrame;
    internal long DueTicks;
    internal TaskCondition? Condition;
    internal IPendingWork? Pending;

    internal IEnumerator Top => _stack[^1];

    /// <summary>The routine inside its MoveNext at this moment, if any.</summary>
    internal IEnumerator? Running;

    public void Stop()
    {
        if (_state == TaskState.Running)
        {
            End(TaskState.Stopped);
        }
    }

    internal void Push(IEnumerator nested) => _stack.Add(nested);

    /// <returns>False when the outermost routine has just ended.</returns>
    internal bool Pop()
    {
        _stack.RemoveAt(_stack.Count - 1);
        return _stack.Count > 0;
    }

    /// <summary>
    /// Ends the task. Routines still on its stack are disposed, innermost first, so their
    /// finally blocks run (a request flag released in a finally is released on a stop too).
    /// A task stopped from inside its own routine is cleaned up once that routine pauses.
    /// </summary>
    internal void End(TaskState state)
    {
        _state = state;
        Wait = WaitKind.None;
        Condition = null;
        Pending = null;
        if (Running is null)
        {
            ReleaseRoutines();
        }
    }

    internal void ReleaseRoutines()
    {
        for (var i = _stack.Count - 1; i >= 0; i--)
        {
            DisposeQuietly(_stack[i]);
        }
        _stack.Clear();
    }

    private void DisposeQuietly(IEnumerator routine)
    {
        if (routine is not IDisposable disposable)
        {
            return;
        }
        try
        {
            disposable.Dispose();
        }
        catch (Exception ex)
        {
            Logging.Log.Error($"Cleaning up a stopped task of {Owner.GetType().Name} failed: {ex}");
        }
    }
}
