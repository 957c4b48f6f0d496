using Vexa.Engine.Spatial;
using Vexa.Template.Match;

namespace Vexa.Game.Match;

/// <summary>One part of a body that a shot can hit, and how much harder it hurts there.</summary>
public sealed class BodyHitBox
{
    public string Name = string.Empty;
    public BodyBone Bone;
    public float DamageMultiplier = 1f;
    public BoxVolume? collider;
}
