using System.Text;

namespace Vexa.Engine;

/// <summary>
/// A named thing in the world: a place in the object tree with a tag, an active flag and
/// the traits that give it behaviour. Made by <see cref="World.Create"/>,
/// <see cref="World.CreateTemplate"/> or <see cref="World.Spawn(SceneObject, SceneObject?)"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Trait> _traits = [];
    private bool _selfActive = true;
    private bool _activeInHierarchy;

    internal SceneObject(World world, string name, bool isTemplate)
    {
        World = world;
        Name = name;
        IsTemplate = isTemplate;
    }

    public World World { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "";

    /// <summary>The object's own active flag, whatever its parents say.</summary>
    public bool IsSelfActive => _selfActive;

    /// <summary>True when this object and all its parents are active (and it is not part of a template).</summary>
    public bool IsActive => _activeInHierarchy;

    /// <summary>A template is never live: it only serves as the source of <see cref="World.Spawn(SceneObject, SceneObject?)"/>.</summary>
    public bool IsTemplate { get; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Marked by <see cref="World.Destroy(SceneObject)"/> and waiting for the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public bool IsKeptAcrossLoads { get; internal set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Trait> Traits => _traits;

    /// <summary>Names from the top of the tree down to this object, joined by '/'.</summary>
    public string Path
    {
        get
        {
            if (Parent is null)
            {
                return Name;
            }
            var builder = new StringBuilder(Name);
            for (var p = Parent; p is not null; p = p.Parent)
            {
                builder.Insert(0, '/').Insert(0, p.Name);
            }
            return builder.ToString();
        }
    }

    internal bool IsInTemplate
    {
        get
        {
            var root = this;
            while (root.Parent is not null)
            {
                root = root.Parent;
            }
            return root.IsTemplate;
        }
    }

    /// <summary>Switches the object's own flag; ignored once the object is destroyed.</summary>
    public void SetSelfActive(bool active)
    {
        if (IsDestroyed || _selfActive == active)
        {
            return;
        }
        _selfActive = active;
        RefreshActiveState();
    }

    /// <summary>Moves this object under <paramref name="parent"/>, or to the top level with null.</summary>
    public void SetParent(SceneObject? parent)
    {
        if (IsDestroyed || parent == Parent)
        {
            return;
        }
        if (parent is not null)
        {
            if (parent.World != World)
            {
                throw new ArgumentException("The parent belongs to another world.", nameof(parent));
            }
            if (parent.IsDestroyed)
            {
                throw new InvalidOperationException($"Cannot put '{Name}' under '{parent.Name}': it was destroyed.");
            }
            for (var p = parent; p is not null; p = p.Parent)
            {
                if (p == this)
                {
                    throw new InvalidOperationException($"Cannot put '{Name}' under '{parent.Name}': that would make a loop.");
                }
            }
        }
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        RefreshActiveState();
    }

    public T Add<T>() where T : Trait, new()
    {
        var trait = World.MakeWithin(static () => new T());
        AddTrait(trait);
        return trait;
    }

    /// <summary>Adds a trait of a type known only at run time; the type needs a parameterless constructor.</summary>
    public Trait Add(Type traitType)
    {
        ArgumentNullException.ThrowIfNull(traitType);
        if (!typeof(Trait).IsAssignableFrom(traitType) || traitType.IsAbstract)
        {
            throw new ArgumentException($"{traitType.Name} is not a concrete trait type.", nameof(traitType));
        }
        var trait = World.MakeWithin(() => (Trait)Activator.CreateInstance(traitType, nonPublic: true)!);
        AddTrait(trait);
        return trait;
    }

    /// <summary>The first trait of this object that is a <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : class
    {
        foreach (var trait in _traits)
        {
            if (trait is T match && !trait.IsDestroyed)
            {
                return match;
            }
        }
        return null;
    }

    public bool TryGet<T>(out T trait) where T : class
    {
        trait = Get<T>()!;
        return trait is not null;
    }

    public List<T> GetAll<T>() where T : class
    {
        var results = new List<T>();
        GetAll(results);
        return results;
    }

    /// <summary>Appends this object's traits that are a <typeparamref name="T"/> to <paramref name="results"/>.</summary>
    public void GetAll<T>(List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (var trait in _traits)
        {
            if (trait is T match && !trait.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>The first <typeparamref name="T"/> on this object or below it, depth first.</summary>
    public T? FindInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !IsActive)
        {
            return null;
        }
        var own = Get<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in _children)
        {
            var found = child.FindInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on this object and below it, depth first.</summary>
    public List<T> FindAllInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        CollectInChildren(results, includeInactive);
        return results;
    }

    /// <summary>The first <typeparamref name="T"/> on this object or one of its parents, nearest first.</summary>
    public T? FindInParents<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var found = o.Get<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>A descendant by name, or by a path of names such as "Panels/Login/Button".</summary>
    public SceneObject? FindChild(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        var current = this;
        foreach (var part in nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var child in current._children)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return current == this ? null : current;
    }

    public override string ToString() => Path;

    internal void AddTrait(Trait trait)
    {
        ThrowIfDestroyed();
        trait.Attach(this);
        _traits.Add(trait);
        trait.RefreshState();
    }

    /// <summary>Adds a trait without running any hook; used while a spawn is still being built.</summary>
    internal void AttachSilently(Trait trait)
    {
        trait.Attach(this);
        _traits.Add(trait);
    }

    /// <summary>Links a new object under <paramref name="parent"/> without running any hook.</summary>
    internal void LinkUnderSilently(SceneObject parent)
    {
        Parent = parent;
        parent._children.Add(this);
    }

    internal void RemoveTraitEntry(Trait trait) => _traits.Remove(trait);

    internal void DetachFromParent()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    internal void SetSelfActiveSilently(bool active) => _selfActive = active;

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        IsDestroyPending = false;
        _activeInHierarchy = false;
    }

    /// <summary>
    /// Recomputes the active-in-hierarchy flag of this object and, where it changed, of its
    /// children, running the traits' enable/disable hooks parent first. Going inactive stops
    /// the traits' tasks; delayed calls keep their schedules.
    /// </summary>
    internal void RefreshActiveState()
    {
        if (IsDestroyed)
        {
            return;
        }
        var shouldBeActive = _selfActive && (Parent is null ? !IsTemplate : Parent._activeInHierarchy);
        if (shouldBeActive == _activeInHierarchy)
        {
            return;
        }
        _activeInHierarchy = shouldBeActive;
        for (var i = 0; i < _traits.Count; i++)
        {
            var trait = _traits[i];
            trait.RefreshState();
            if (!shouldBeActive)
            {
                trait.TaskGeneration++;
            }
        }
        if (_children.Count == 0)
        {
            return;
        }
        // Hooks above may have re-parented children; walk a copy, borrowed so that switching a
        // panel on or off in a frame allocates nothing.
        var count = _children.Count;
        var copy = System.Buffers.ArrayPool<SceneObject>.Shared.Rent(count);
        try
        {
            _children.CopyTo(copy);
            for (var i = 0; i < count; i++)
            {
                if (copy[i].Parent == this)
                {
                    copy[i].RefreshActiveState();
                }
            }
        }
        finally
        {
            System.Buffers.ArrayPool<SceneObject>.Shared.Return(copy, clearArray: true);
        }
    }

    internal void CollectSubtree(List<SceneObject> into)
    {
        into.Add(this);
        foreach (var child in _children)
        {
            child.CollectSubtree(into);
        }
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !IsActive)
        {
            return;
        }
        GetAll(results);
        foreach (var child in _children)
        {
            child.CollectInChildren(results, includeInactive);
        }
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Scene object '{Name}' was destroyed.");
        }
    }
}
