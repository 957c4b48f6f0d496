/*
 * Answers object and component queries by walking the registry's objects from the first on each
 * call, with no cache. The generic methods look for a type on each object, while the other two
 * take a predicate and its text and see active objects only. All four share IsFindable as their
 * filter.
 */
namespace Vexa.Platform.Engine.Core;

/// <summary>
/// Searches the objects of a world in creation order. Objects that were destroyed and the
/// trees of templates are never found; inactive objects only when asked for.
/// </summary>
internal sealed class ObjectFinder(ObjectRegistry registry)
{
    public T? First<T>(bool includeInactive) where T : class
    {
        foreach (var obj in registry.Objects)
        {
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
        foreach (var obj in registry.Objects)
        {
            if (IsFindable(obj, includeInactive))
            {
                // One list is handed to each object in turn, so an object with several matches can
                // add them all.
                obj.GetAll(results);
            }
        }
        return results;
    }

    public SceneObject? FirstActive(Func<SceneObject, string, bool> match, string value)
    {
        foreach (var obj in registry.Objects)
        {
            // The predicate runs before the filter, so it must cope with destroyed and inactive
            // objects too.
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
        foreach (var obj in registry.Objects)
        {
            if (match(obj, value) && IsFindable(obj, includeInactive: false))
            {
                results.Add(obj);
            }
        }
        return results;
    }

    /// <summary>
    /// Checks for templates only when inactive objects are wanted; otherwise IsActive alone
    /// decides.
    /// </summary>
    private static bool IsFindable(SceneObject obj, bool includeInactive) =>
        !obj.IsDestroyed && (includeInactive ? !obj.IsInTemplate : obj.IsActive);
}
