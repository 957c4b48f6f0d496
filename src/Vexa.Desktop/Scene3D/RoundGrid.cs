using System.Collections.Immutable;
using System.Numerics;

namespace Vexa.Desktop.Scene3D;

/// <summary>
/// The points of a unit sphere in rings from top to bottom and slices around, the grid balls
/// and capsules are drawn on. A capsule splits it at the equator, so the ring count is even.
/// </summary>
public sealed class RoundGrid
{
    /// <summary>For heads, bodies and anything big or near.</summary>
    public static readonly RoundGrid Fine = new(6, 8);

    /// <summary>For limbs, barrels and whatever is far: a third of the vertices, and at their size nobody sees the corners.</summary>
    public static readonly RoundGrid Coarse = new(4, 6);

    public RoundGrid(int rings, int slices)
    {
        if (rings < 2 || rings % 2 != 0)
            throw new ArgumentOutOfRangeException(nameof(rings), rings, "an even number of rings, at least two");
        ArgumentOutOfRangeException.ThrowIfLessThan(slices, 3);
        Rings = rings;
        Slices = slices;
        var points = new Vector3[(rings + 1) * (slices + 1)];
        for (var ring = 0; ring <= rings; ring++)
        {
            var (sin, cos) = MathF.SinCos(MathF.PI * ring / rings);
            for (var slice = 0; slice <= slices; slice++)
            {
                var phi = MathF.Tau * slice / slices;
                points[(ring * (slices + 1)) + slice] = new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi));
            }
        }
        Normals = [.. points];
    }

    public int Rings { get; }

    public int Slices { get; }

    /// <summary>Ring by ring, each ring's slices with the first repeated at the end.</summary>
    public ImmutableArray<Vector3> Normals { get; }

    /// <summary>The index of the point of <paramref name="ring"/> and <paramref name="slice"/>.</summary>
    public int IndexOf(int ring, int slice) => (ring * (Slices + 1)) + slice;
}
