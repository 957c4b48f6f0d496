using Vexa.Engine.Logging;

namespace Vexa.Engine.Core;

/// <summary>
/// Tears objects and traits down. Destroy requests made during a frame are journalled and
/// carried out after the end-of-frame step, so an object that destroys itself in its own
/// each-frame hook finishes that hook and the rest of the frame safely.
/// Order for a tree: every trait is switched off parent first (as when deactivating),
/// then the removed hooks run children first, so a child tearing down can still reach
/// its parent.
/// </summary>
internal sealed class Destroyer(ObjectRegistry registry)
{
    // Destroying may destroy more (a removed hook that tears down something else);
    // anything past this many rounds is a loop, not cleanup.
    private const int MaxRounds = 64;

    private readonly List<SceneObject> _objects = [];
    private readonly List<Trait> _traits = [];

    public void Request(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.IsDestroyPending)
        {
            return;
        }
        obj.IsDestroyPending = true;
        _objects.Add(obj);
    }

    public void Request(Trait trait)
    {
        if (!trait.IsDestroyed && !_traits.Contains(trait))
        {
            _traits.Add(trait);
        }
    }

    public void Flush()
    {
        for (var round = 0; _objects.Count > 0 || _traits.Count > 0; round++)
        {
            if (round == MaxRounds)
            {
                Log.Error($"Destroying objects kept destroying more after {MaxRounds} rounds; the rest waits for the next frame.");
                return;
            }
            var objects = _objects.ToArray();
            var traits = _traits.ToArray();
            _objects.Clear();
            _traits.Clear();
            foreach (var trait in traits)
            {
                DestroyNow(trait);
            }
            foreach (var obj in objects)
            {
                DestroyNow(obj);
            }
        }
    }

    public void DestroyNow(SceneObject root)
    {
        if (root.IsDestroyed)
        {
            return;
        }
        var tree = new List<SceneObject>();
        root.CollectSubtree(tree);
        foreach (var obj in tree)
        {
            obj.MarkDestroyed();
            foreach (var trait in obj.Traits.ToArray())
            {
                trait.SwitchOffForRemoval();
            }
        }
        for (var i = tree.Count - 1; i >= 0; i--)
        {
            foreach (var trait in tree[i].Traits.ToArray())
            {
                trait.MarkRemoved();
            }
        }
        root.DetachFromParent();
        registry.NoteDestroyed();
    }

    public void DestroyNow(Trait trait)
    {
        if (trait.IsDestroyed)
        {
            return;
        }
        trait.SwitchOffForRemoval();
        trait.MarkRemoved();
        trait.Owner.RemoveTraitEntry(trait);
        registry.NoteDestroyed();
    }
}
