using System.Collections;

namespace Vexa.Platform.Engine.Tasks;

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
                _state = TaskState.Stopped;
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

    internal void End(TaskState state)
    {
        _state = state;
        Wait = WaitKind.None;
        Condition = null;
        Pending = null;
        _stack.Clear();
    }
}
