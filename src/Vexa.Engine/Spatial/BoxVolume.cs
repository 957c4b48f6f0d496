using System.Numerics;
using Vexa.Engine.Physics;

namespace Vexa.Engine.Spatial;

/// <summary>
/// An axis-aligned box collider: <see cref="Centre"/> and <see cref="Size"/> in the object's
/// local units, placed by the position and scale of its object's nearest <see cref="Placement"/> (rotation is ignored:
/// the box stays lined up with the world axes). A trigger reports what enters it; a solid box
/// stops rays. Live boxes join their world's <see cref="CollisionSpace"/> while enabled.
/// </summary>
public sealed class BoxVolume : TriggerCollider
{
    /// <summary>Layers 0 to 31; ray casts choose layers by mask.</summary>
    public int Layer
    {
        get;
        set => field = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "layers run from 0 to 31");
    }

    public Vector3 Centre { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    public int LayerBit => 1 << Layer;

    public Bounds WorldBounds
    {
        get
        {
            var placement = Placement.Nearest(Owner);
            if (placement is null)
                return Bounds.FromCentre(Centre, Size);
            var scale = placement.Scale;
            return Bounds.FromCentre(placement.Position + (Centre * scale), Size * scale);
        }
    }

    protected internal override void OnEnabled() => CollisionSpace.Of(World).Join(this);

    protected internal override void OnDisabled() => CollisionSpace.Of(World).Leave(this);
}
