/*
 * Pairs a start point with a direction that the constructor normalises, so the distance given to
 * PointAt is in world units.
 */
using System.Numerics;

namespace Vexa.Engine.Spatial;

/// <summary>A half-line from <see cref="Origin"/> along <see cref="Direction"/> (kept at unit length).</summary>
public readonly record struct SpatialRay
{
    public SpatialRay(Vector3 origin, Vector3 direction)
    {
        var length = direction.Length();
        // Written as a negated test so that a NaN length, which fails every comparison, is
        // rejected along with zero.
        if (!(length > 0f) || !float.IsFinite(length))
            throw new ArgumentException($"a ray needs a direction, not {direction}", nameof(direction));
        Origin = origin;
        Direction = direction / length;
    }

    public Vector3 Origin { get; }

    public Vector3 Direction { get; }

    public Vector3 PointAt(float distance) => Origin + (Direction * distance);
}
