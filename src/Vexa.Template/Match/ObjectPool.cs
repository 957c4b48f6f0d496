using Vexa.Engine;
using Vexa.Engine.Logging;

namespace Vexa.Template.Match;

/// <summary>
/// Keeps spent copies (decals, shells) under its own object, switched off, and hands them out
/// again instead of spawning new ones, so a long fire fight does not churn objects. Copies are
/// kept per template.
/// </summary>
public sealed class ObjectPool : Trait
{
    private readonly Dictionary<SceneObject, Stack<SceneObject>> _free = [];
    private readonly Dictionary<SceneObject, SceneObject> _templateOf = [];

    /// <summary>The pool of the world, or none when the scene has no pool.</summary>
    public static ObjectPool? Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.FindFirst<ObjectPool>(includeInactive: true);
    }

    /// <summary>How many switched-off copies of <paramref name="template"/> wait in the pool.</summary>
    public int CountFree(SceneObject template) => _free.TryGetValue(template, out var stack) ? stack.Count : 0;

    /// <summary>A copy of <paramref name="template"/>, reused when one is free, active and under <paramref name="parent"/>.</summary>
    public SceneObject Take(SceneObject template, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (_free.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0)
            {
                var copy = stack.Pop();
                if (copy.IsDestroyed || copy.IsDestroyPending)
                    continue;
                copy.SetParent(parent);
                copy.SetSelfActive(true);
                return copy;
            }
        }
        var made = World.Spawn(template, parent);
        _templateOf[made] = template;
        return made;
    }

    /// <summary>
    /// Makes <paramref name="count"/> copies of <paramref name="template"/> ahead of need and keeps
    /// them switched off, so that the first seconds of a fight spawn nothing.
    /// </summary>
    public void Prewarm(SceneObject template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (CountFree(template) >= count)
            return;
        // Made under a switched-off holder, so no copy runs its switch-on hooks (a decal's timer,
        // a sound) before it is really handed out; created ahead, so that handing one out
        // mid-fight allocates nothing.
        var holder = World.Create("Prewarm", Owner);
        holder.SetSelfActive(false);
        for (var i = CountFree(template); i < count; i++)
        {
            var made = World.Spawn(template, holder);
            made.SetSelfActive(false);
            World.CreateAhead(made);
            _templateOf[made] = template;
            Return(made);
        }
        World.Destroy(holder);
    }

    /// <summary>Puts <paramref name="obj"/> under the pool, switched off, for the next <see cref="Take"/>.</summary>
    public void Return(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.IsDestroyed)
        {
            Log.Warning($"Object pool was handed the destroyed object '{obj.Name}'; nothing kept.");
            return;
        }
        obj.SetParent(Owner);
        obj.SetSelfActive(false);
        if (_templateOf.TryGetValue(obj, out var template))
        {
            if (!_free.TryGetValue(template, out var stack))
                _free[template] = stack = new Stack<SceneObject>();
            if (!stack.Contains(obj))
                stack.Push(obj);
        }
    }

    protected override void OnRemoved()
    {
        _free.Clear();
        _templateOf.Clear();
    }
}
