namespace Vexa.Engine.Physics;

/// <summary>
/// The base of every collider shape. Headless, a collider only marks its object as
/// something that can touch or be touched; the match's physics reports contacts through
/// <see cref="World.RaiseTriggerEnter"/>.
/// </summary>
public class TriggerCollider : Trait
{
    /// <summary>True when the collider reports what enters it instead of blocking it.</summary>
    public bool IsTrigger { get; set; }
}
