using System.Collections;
using Vexa.Engine.Core;
using Vexa.Engine.Logging;
using Vexa.Engine.Physics;
using Vexa.Engine.Tasks;

namespace Vexa.Engine;

/// <summary>
/// A piece of behaviour attached to a <see cref="SceneObject"/>. The world calls its hooks:
/// <list type="bullet">
/// <item><see cref="OnCreated"/> once, when it is added to an active object, or when its object first becomes active;</item>
/// <item><see cref="OnEnabled"/> / <see cref="OnDisabled"/> each time it becomes active-and-enabled or stops being so;</item>
/// <item><see cref="OnFirstFrame"/> once, in the each-frame step before its first <see cref="OnFrame"/>, when active and enabled;</item>
/// <item><see cref="OnFrame"/> and <see cref="OnAfterFrame"/> every frame while active and enabled;</item>
/// <item><see cref="OnRemoved"/> when it is destroyed (only if <see cref="OnCreated"/> ran).</item>
/// </list>
/// A trait added during a frame gets its created and enabled hooks at once and its first
/// each-frame call in the next frame. A hook that throws is logged and the frame goes on.
/// </summary>
public abstract class Trait
{
    private bool _enabled = true;
    private bool _created;
    private bool _on;

    internal bool FirstFrameDone;
    internal int TaskGeneration;
    internal TraitTypeInfo TypeInfo = null!;

    // Methods called by name, bound once per trait (null: no such method).
    internal Dictionary<string, Action?>? BoundCalls;

    public SceneObject Owner { get; internal set; } = null!;

    public World World => Owner.World;

    /// <summary>The trait's own switch. Turning it off calls <see cref="OnDisabled"/> but leaves its tasks and delayed calls running.</summary>
    public bool IsEnabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            RefreshState();
        }
    }

    /// <summary>True while the trait is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _on;

    public bool IsDestroyed { get; private set; }

    internal bool WasCreated => _created;

    protected internal virtual void OnCreated()
    {
    }

    protected internal virtual void OnFirstFrame()
    {
    }

    protected internal virtual void OnEnabled()
    {
    }

    protected internal virtual void OnFrame()
    {
    }

    protected internal virtual void OnAfterFrame()
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    protected internal virtual void OnRemoved()
    {
    }

    /// <summary>Another collider entered a trigger collider on this trait's object.</summary>
    protected internal virtual void OnTriggerEnter(TriggerCollider other)
    {
    }

    /// <summary>Starts a resumable task; it runs at once up to its first wait.</summary>
    public TaskHandle StartTask(IEnumerator routine) => World.Tasks.Start(this, routine, null);

    /// <summary>Starts the task returned by this trait's parameterless method named <paramref name="methodName"/>.</summary>
    public TaskHandle StartTask(string methodName) => World.Tasks.StartByName(this, methodName);

    public void StopTask(TaskHandle? task)
    {
        if (task is not null && task.Owner == this)
        {
            task.Stop();
        }
    }

    /// <summary>Stops every task of this trait that was started by <paramref name="methodName"/>.</summary>
    public void StopTask(string methodName) => World.Tasks.StopNamed(this, methodName);

    public void StopAllTasks() => TaskGeneration++;

    /// <summary>Readies <paramref name="method"/> for <see cref="CallLater"/> now, so its first schedule allocates nothing.</summary>
    public void PrepareCall(string method) => World.Calls.Prepare(this, method);

    /// <summary>Calls this trait's parameterless method <paramref name="method"/> once, <paramref name="delay"/> seconds from now.</summary>
    public void CallLater(string method, float delay) => World.Calls.Schedule(this, method, delay, 0f, repeating: false);

    /// <summary>
    /// Calls <paramref name="method"/> first after <paramref name="delay"/> seconds, then every
    /// <paramref name="period"/> seconds. At most one call per frame: after a long frame the
    /// missed periods are skipped and the rhythm stays on the original grid.
    /// </summary>
    public void CallRepeating(string method, float delay, float period) => World.Calls.Schedule(this, method, delay, period, repeating: true);

    /// <summary>Cancels every pending schedule of <paramref name="method"/> on this trait, however many there are.</summary>
    public void CancelCalls(string method) => World.Calls.Cancel(this, method);

    public void CancelAllCalls() => World.Calls.Cancel(this, null);

    public bool HasPendingCall(string method) => World.Calls.HasPending(this, method);

    public bool HasPendingCall() => World.Calls.HasPending(this, null);

    internal void SetEnabledSilently(bool enabled) => _enabled = enabled;

    internal void Attach(SceneObject owner)
    {
        Owner = owner;
        TypeInfo = TraitTypeInfo.For(GetType());
    }

    /// <summary>Brings the hooks in line with the object's active flag and the trait's switch.</summary>
    internal void RefreshState()
    {
        if (IsDestroyed)
        {
            return;
        }
        if (!_created && Owner.IsActive)
        {
            // Traits join the frame lists only once they are first live, so templates and
            // never-shown panels cost the frame loop nothing.
            _created = true;
            World.Registry.AddTrait(this);
            RunHook(TraitHook.Created);
        }
        var shouldBeOn = _created && _enabled && Owner.IsActive && !IsDestroyed;
        if (shouldBeOn == _on)
        {
            return;
        }
        _on = shouldBeOn;
        RunHook(shouldBeOn ? TraitHook.Enabled : TraitHook.Disabled);
    }

    // Creation without switching on: the trait joins the frame lists and hears its creation now,
    // and its first switch-on later runs only the switch-on hooks.
    internal void CreateAhead()
    {
        if (_created || IsDestroyed || Owner.IsTemplate)
        {
            return;
        }
        _created = true;
        World.Registry.AddTrait(this);
        RunHook(TraitHook.Created);
    }

    /// <summary>First half of destruction: switch off (and tell the trait) without removing it yet.</summary>
    internal void SwitchOffForRemoval()
    {
        if (_on)
        {
            _on = false;
            RunHook(TraitHook.Disabled);
        }
    }

    internal void MarkRemoved()
    {
        if (IsDestroyed)
        {
            return;
        }
        _on = false;
        if (_created)
        {
            RunHook(TraitHook.Removed);
        }
        IsDestroyed = true;
        TaskGeneration++;
    }

    internal void RunHook(TraitHook hook)
    {
        try
        {
            switch (hook)
            {
                case TraitHook.Created: OnCreated(); break;
                case TraitHook.FirstFrame: OnFirstFrame(); break;
                case TraitHook.Enabled: OnEnabled(); break;
                case TraitHook.Frame: OnFrame(); break;
                case TraitHook.AfterFrame: OnAfterFrame(); break;
                case TraitHook.Disabled: OnDisabled(); break;
                case TraitHook.Removed: OnRemoved(); break;
            }
        }
        catch (Exception ex)
        {
            Log.Error($"{GetType().Name}.On{hook} on '{Owner.Name}' failed: {ex}");
        }
    }

    internal void RunTriggerEnter(TriggerCollider other)
    {
        try
        {
            OnTriggerEnter(other);
        }
        catch (Exception ex)
        {
            Log.Error($"{GetType().Name}.OnTriggerEnter on '{Owner.Name}' failed: {ex}");
        }
    }
}
