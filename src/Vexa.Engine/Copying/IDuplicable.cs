namespace Vexa.Engine.Copying;

/// <summary>
/// A value held by a trait field that must be duplicated, not shared, when its trait is
/// copied by a spawn (a list of listeners, a mutable settings block).
/// </summary>
public interface IDuplicable
{
    /// <summary>A copy of this value; <paramref name="map"/> turns references into the template into references into the copy.</summary>
    object Duplicate(CopyMap map);
}
