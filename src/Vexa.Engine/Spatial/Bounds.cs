using System.Numerics;

namespace Vexa.Engine.Spatial;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public static Bounds FromCentre(Vector3 centre, Vector3 size)
    {
        var half = Vector3.Abs(size) * 0.5f;
        return new Bounds(centre - half, centre + half);
    }

    public Vector3 Centre => (Min + Max) * 0.5f;

    public Vector3 Size => Max - Min;

    /// <summary>True when the boxes share volume; boxes that only touch at a face do not overlap.</summary>
    public bool Overlaps(Bounds other) =>
        Min.X < other.Max.X && other.Min.X < Max.X
        && Min.Y < other.Max.Y && other.Min.Y < Max.Y
        && Min.Z < other.Max.Z && other.Min.Z < Max.Z;

    public bool Contains(Vector3 point) =>
        point.X >= Min.X && point.X <= Max.X
        && point.Y >= Min.Y && point.Y <= Max.Y
        && point.Z >= Min.Z && point.Z <= Max.Z;

    /// <summary>
    /// Distance along <paramref name="ray"/> to where it enters the box, by the slab method.
    /// A ray that starts inside the box gets no hit: a shot leaving the shooter's own box
    /// must not stop on it.
    /// </summary>
    public bool TryEnter(SpatialRay ray, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        var tNear = float.NegativeInfinity;
        var tFar = float.PositiveInfinity;
        var nearAxis = -1;
        var nearSign = 0f;
        for (var axis = 0; axis < 3; axis++)
        {
            var origin = ray.Origin[axis];
            var direction = ray.Direction[axis];
            var min = Min[axis];
            var max = Max[axis];
            if (direction == 0f)
            {
                if (origin < min || origin > max)
                    return false;
                continue;
            }
            var t1 = (min - origin) / direction;
            var t2 = (max - origin) / direction;
            var sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            if (t1 > tNear)
            {
                tNear = t1;
                nearAxis = axis;
                nearSign = sign;
            }
            tFar = Math.Min(tFar, t2);
            if (tNear > tFar)
                return false;
        }
        if (nearAxis < 0 || tNear < 0f)
            return false;
        distance = tNear;
        var n = Vector3.Zero;
        n[nearAxis] = nearSign;
        normal = n;
        return true;
    }
}
