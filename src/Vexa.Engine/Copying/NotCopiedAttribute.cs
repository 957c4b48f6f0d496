namespace Vexa.Engine.Copying;

/// <summary>
/// Marks a trait field that a spawned copy must not take over from its template (a cache,
/// a handle to something the template owns); the copy's field keeps its initial value.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute
{
}
