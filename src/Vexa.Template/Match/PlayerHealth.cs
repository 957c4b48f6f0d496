using Vexa.Engine;

namespace Vexa.Template.Match;

/// <summary>A human player's health: fractional, since damage over time takes bits of a point.</summary>
public sealed class PlayerHealth : Trait
{
    public float health = 100f;

    public float MaxHealth = 100f;

    public bool IsDead => health <= 0f;
}
