namespace Vexa.Game.Match.Look;

/// <summary>
/// Smooth value noise on a lattice that wraps round every <c>period</c> cells, so a texture
/// filled from it has no seam where one tile meets the next. Lattice values come from a hash
/// of the cell and the seed, so the same seed always draws the same surface.
/// </summary>
internal static class TileNoise
{
    /// <summary>Noise in 0..1 at (<paramref name="u"/>, <paramref name="v"/>), both in lattice cells.</summary>
    public static float Value(float u, float v, int periodU, int periodV, int seed)
    {
        var x0 = (int)MathF.Floor(u);
        var y0 = (int)MathF.Floor(v);
        var fx = Smooth(u - x0);
        var fy = Smooth(v - y0);
        var a = Lattice(x0, y0, periodU, periodV, seed);
        var b = Lattice(x0 + 1, y0, periodU, periodV, seed);
        var c = Lattice(x0, y0 + 1, periodU, periodV, seed);
        var d = Lattice(x0 + 1, y0 + 1, periodU, periodV, seed);
        var top = a + ((b - a) * fx);
        var bottom = c + ((d - c) * fx);
        return top + ((bottom - top) * fy);
    }

    /// <summary>
    /// Layered noise over a tile of <paramref name="size"/> pixels: <paramref name="cells"/> lattice
    /// cells across at the coarsest layer, twice as many and half as strong at each next one.
    /// </summary>
    public static float Layered(int x, int y, int size, int cells, int layers, int seed)
    {
        var sum = 0f;
        var weight = 1f;
        var total = 0f;
        for (var layer = 0; layer < layers; layer++)
        {
            var across = cells << layer;
            var scale = (float)across / size;
            sum += Value(x * scale, y * scale, across, across, seed + (layer * 1013)) * weight;
            total += weight;
            weight *= 0.5f;
        }
        return sum / total;
    }

    /// <summary>A value in 0..1 that depends only on the cell (wrapped) and the seed.</summary>
    public static float Lattice(int x, int y, int periodU, int periodV, int seed)
    {
        x = ((x % periodU) + periodU) % periodU;
        y = ((y % periodV) + periodV) % periodV;
        var h = (uint)seed * 0x9E3779B1u;
        h ^= (uint)x * 0x85EBCA77u;
        h = (h << 13) | (h >> 19);
        h ^= (uint)y * 0xC2B2AE3Du;
        h *= 0x27D4EB2Fu;
        h ^= h >> 15;
        h *= 0x165667B1u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    private static float Smooth(float t) => t * t * (3f - (2f * t));
}
