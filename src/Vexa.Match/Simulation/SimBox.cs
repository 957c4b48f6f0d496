using System.Numerics;

namespace Vexa.Match.Simulation;

/// <summary>An axis-aligned box of the arena or of a fighter's body, in metres.</summary>
public readonly record struct SimBox(Vector3 Min, Vector3 Max)
{
    public static SimBox FromCentre(Vector3 centre, Vector3 size) => new(centre - (size * 0.5f), centre + (size * 0.5f));

    public Vector3 Centre => (Min + Max) * 0.5f;

    public Vector3 Size => Max - Min;

    /// <summary>True when the two share some volume; touching faces do not count.</summary>
    public bool Overlaps(in SimBox other) =>
        Min.X < other.Max.X && Max.X > other.Min.X &&
        Min.Y < other.Max.Y && Max.Y > other.Min.Y &&
        Min.Z < other.Max.Z && Max.Z > other.Min.Z;

    public SimBox Offset(Vector3 by) => new(Min + by, Max + by);

    /// <summary>
    /// Where a ray from <paramref name="origin"/> along the unit <paramref name="direction"/>
    /// first enters the box within <paramref name="maxDistance"/>; a ray starting inside does not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        var near = float.NegativeInfinity;
        var far = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var o = Component(origin, i);
            var d = Component(direction, i);
            var lo = Component(Min, i);
            var hi = Component(Max, i);
            if (MathF.Abs(d) < 1e-8f)
            {
                if (o <= lo || o >= hi)
                    return false;
                continue;
            }
            var t1 = (lo - o) / d;
            var t2 = (hi - o) / d;
            var enterSign = -MathF.Sign(d);
            if (t1 > t2)
                (t1, t2) = (t2, t1);
            if (t1 > near)
            {
                near = t1;
                axis = i;
                sign = enterSign;
            }
            far = MathF.Min(far, t2);
            if (near > far)
                return false;
        }
        if (axis < 0 || near < 0f || near > maxDistance)
            return false;
        distance = near;
        normal = axis switch { 0 => new Vector3(sign, 0f, 0f), 1 => new Vector3(0f, sign, 0f), _ => new Vector3(0f, 0f, sign) };
        return true;
    }

    internal static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}
