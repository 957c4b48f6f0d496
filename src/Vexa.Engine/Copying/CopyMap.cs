namespace Vexa.Engine.Copying;

/// <summary>The template-to-copy correspondence of one spawn, for values that duplicate themselves.</summary>
public sealed class CopyMap
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object original, object copy) => _map[original] = copy;

    /// <summary>The copy of <paramref name="original"/> when it belongs to the copied tree; otherwise <paramref name="original"/> itself.</summary>
    public T? Remap<T>(T? original) where T : class =>
        original is not null && _map.TryGetValue(original, out var copy) ? (T)copy : original;

    /// <summary>Rebinds a delegate whose targets are traits or objects of the copied tree to their copies.</summary>
    public T? RemapDelegate<T>(T? original) where T : Delegate
    {
        if (original is null)
        {
            return null;
        }
        Delegate? result = null;
        foreach (var part in original.GetInvocationList())
        {
            var target = part.Target;
            var rebound = target is not null && _map.TryGetValue(target, out var copy)
                ? Delegate.CreateDelegate(part.GetType(), copy, part.Method)
                : part;
            result = Delegate.Combine(result, rebound);
        }
        return (T?)result;
    }
}
