using System.Reflection;
using System.Runtime.ExceptionServices;
using Vexa.Engine.Core;
using Vexa.Engine.Logging;

namespace Vexa.Engine.Scheduling;

/// <summary>
/// Delayed and repeating calls of a trait's methods by name. Calls that are due run in
/// the calls step of the frame, earliest due first. They keep running while their trait
/// is disabled or its object inactive (a decal that deactivates itself still gets its
/// later call), and end when the trait is destroyed. A repeating call runs at most once
/// per frame; periods missed during a long frame are skipped, keeping the original rhythm.
/// Scheduling and cancelling are safe from any thread (the ad service reports on its own
/// thread and hands its reward over as a delayed call); the calls themselves always run on
/// the thread that steps the world.
/// </summary>
internal sealed class CallScheduler(World world)
{
    private readonly List<ScheduledCall> _calls = [];
    private readonly List<ScheduledCall> _due = [];
    private readonly Stack<ScheduledCall> _spare = new();
    private readonly Lock _gate = new();
    private long _order;

    public void Schedule(Trait owner, string method, float delay, float period, bool repeating)
    {
        if (owner.IsDestroyed)
        {
            Log.Error($"{owner.GetType().Name} cannot schedule '{method}': it was destroyed.");
            return;
        }
        if (repeating && !(period > 0))
        {
            Log.Error($"Repeating call '{method}' of {owner.GetType().Name} needs a positive period, got {period}; nothing was scheduled.");
            return;
        }
        var action = Bound(owner, method);
        if (action is null)
        {
            Log.Error($"{owner.GetType().Name} has no parameterless method named '{method}' to call.");
            return;
        }
        Add(owner, method, action, delay, repeating ? period : 0f);
    }

    /// <summary>
    /// Binds <paramref name="method"/> now, so the first schedule of it costs nothing: a pooled
    /// bullet hole binds its timer when the pool is filled at load, not on its first shot mid-match.
    /// </summary>
    public void Prepare(Trait owner, string method)
    {
        var known = owner.BoundCalls?.ContainsKey(method) == true;
        if (Bound(owner, method) is null)
        {
            Log.Error($"{owner.GetType().Name} has no parameterless method named '{method}' to call.");
            return;
        }
        if (known)
            return;
        // And a schedule for it to use, with room in the list.
        lock (_gate)
        {
            _spare.Push(new ScheduledCall());
            _calls.EnsureCapacity(_calls.Count + _spare.Count);
        }
    }

    // The bound method is kept on the trait: the same call scheduled again costs no new delegate.
    private static Action? Bound(Trait owner, string method)
    {
        var bound = owner.BoundCalls ??= new Dictionary<string, Action?>(StringComparer.Ordinal);
        if (!bound.TryGetValue(method, out var action))
        {
            action = Bind(owner, method);
            bound[method] = action;
        }
        return action;
    }

    /// <summary>The engine's own timed work (a destroy after a delay); it runs once.</summary>
    public void ScheduleInternal(Action action, float delay) => Add(null, null, action, delay, 0f);

    public void Cancel(Trait owner, string? method)
    {
        lock (_gate)
        {
            foreach (var call in _calls)
            {
                if (call.Owner == owner && (method is null || call.Name == method))
                {
                    call.IsCancelled = true;
                }
            }
        }
    }

    public bool HasPending(Trait owner, string? method)
    {
        lock (_gate)
        {
            foreach (var call in _calls)
            {
                if (call.Owner == owner && call.IsLive && (method is null || call.Name == method))
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>The calls step: run every call due by now, each at most once.</summary>
    public void RunDue()
    {
        var now = world.Clock.Ticks;
        lock (_gate)
        {
            foreach (var call in _calls)
            {
                if (call.IsLive && call.DueTicks <= now)
                {
                    _due.Add(call);
                }
            }
        }
        if (_due.Count == 0)
        {
            return;
        }
        if (_due.Count > 1)
        {
            _due.Sort(ByDue);
        }
        foreach (var call in _due)
        {
            // An earlier call in this batch may have cancelled it or destroyed its trait.
            if (!call.IsLive)
            {
                continue;
            }
            if (call.PeriodTicks > 0)
            {
                var next = call.DueTicks + call.PeriodTicks;
                if (next <= now)
                {
                    next += ((now - next) / call.PeriodTicks + 1) * call.PeriodTicks;
                }
                call.DueTicks = next;
            }
            else
            {
                call.IsCancelled = true;
            }
            try
            {
                call.Action();
            }
            catch (Exception ex)
            {
                var who = call.Owner is null ? "engine" : call.Owner.GetType().Name;
                Log.Error($"Delayed call {call.Name ?? "work"} of {who} failed: {ex}");
            }
        }
        _due.Clear();
    }

    public void Sweep()
    {
        lock (_gate)
        {
            for (var i = 0; i < _calls.Count; i++)
            {
                if (!_calls[i].IsLive)
                {
                    _calls[i].Clear();
                    _spare.Push(_calls[i]);
                }
            }
            _calls.RemoveAll(static c => !c.IsLive);
        }
    }

    private void Add(Trait? owner, string? name, Action action, float delay, float period)
    {
        lock (_gate)
        {
            var now = world.Clock.Ticks;
            var call = _spare.Count > 0 ? _spare.Pop() : new ScheduledCall();
            _calls.Add(call.Set(owner, name, action, now + Clock.ToTicks(delay), Clock.ToTicks(period), _order++));
        }
    }

    private static Action? Bind(Trait owner, string method)
    {
        var info = MethodLookup.Find(owner.GetType(), method);
        if (info is null)
        {
            return null;
        }
        if (info.ReturnType == typeof(void))
        {
            return info.CreateDelegate<Action>(owner);
        }
        return () =>
        {
            try
            {
                info.Invoke(owner, null);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            }
        };
    }

    // Sorting with a comparer object makes a new delegate on every sort; this one is made once.
    private static readonly Comparison<ScheduledCall> ByDue = static (x, y) =>
    {
        var byDue = x.DueTicks.CompareTo(y.DueTicks);
        return byDue != 0 ? byDue : x.Order.CompareTo(y.Order);
    };
}
