using System.Numerics;

namespace Vexa.Game.Match.Look;

/// <summary>Bullet holes lie flat on what they hit: a thin square whose face (+Z) is turned to the surface's normal.</summary>
public static class SurfaceMarks
{
    /// <summary>The size of a hole: 9 cm across and a few millimetres proud of the surface.</summary>
    public static readonly Vector3 HoleSize = new(0.09f, 0.09f, 0.006f);

    /// <summary>The turn that takes +Z onto <paramref name="normal"/> (any unit normal; +Z when it has no length).</summary>
    public static Quaternion Facing(Vector3 normal)
    {
        var length = normal.Length();
        if (!(length > 1e-6f))
            return Quaternion.Identity;
        var n = normal / length;
        var dot = Vector3.Dot(Vector3.UnitZ, n);
        if (dot > 0.9999f)
            return Quaternion.Identity;
        if (dot < -0.9999f)
            return Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitZ, n));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(Math.Clamp(dot, -1f, 1f)));
    }
}
