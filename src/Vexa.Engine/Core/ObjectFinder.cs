namespace Vexa.Engine.Core;

/// <summary>
/// Searches the objects of a world in creation order. Objects that were destroyed and the
/// trees of templates are never found; inactive objects only when asked for. Searches made
/// every frame walk the list by index, so they make no garbage.
/// </summary>
internal sealed class ObjectFinder(ObjectRegistry registry)
{
    public T? First<T>(bool includeInactive) where T : class
    {
        var objects = registry.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (IsFindable(obj, includeInactive) && obj.Get<T>() is { } found)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> All<T>(bool includeInactive) where T : class
    {
        var results = new List<T>();
        AllInto(results, includeInactive);
        return results;
    }

    public void AllInto<T>(List<T> results, bool includeInactive) where T : class
    {
        results.Clear();
        var objects = registry.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (IsFindable(obj, includeInactive))
            {
                obj.GetAll(results);
            }
        }
    }

    public SceneObject? FirstActive(Func<SceneObject, string, bool> match, string value)
    {
        var objects = registry.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (match(obj, value) && IsFindable(obj, includeInactive: false))
            {
                return obj;
            }
        }
        return null;
    }

    public List<SceneObject> AllActive(Func<SceneObject, string, bool> match, string value)
    {
        var results = new List<SceneObject>();
        var objects = registry.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (match(obj, value) && IsFindable(obj, includeInactive: false))
            {
                results.Add(obj);
            }
        }
        return results;
    }

    private static bool IsFindable(SceneObject obj, bool includeInactive) =>
        !obj.IsDestroyed && (includeInactive ? !obj.IsInTemplate : obj.IsActive);
}
