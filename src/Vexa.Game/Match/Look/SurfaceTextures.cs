using Vexa.Engine.Rendering;

namespace Vexa.Game.Match.Look;

/// <summary>
/// The arena's surfaces, drawn by code when the match loads: poured concrete for the floor and
/// walls, brushed metal plates for the deck, wood planks for the crates. Each is a small square
/// tile (software GL is slow on big textures) that repeats without a seam, and the same seed
/// always draws the same pixels. Colours are kept light: the drawer multiplies them with the
/// shape's tint and the sun's light.
/// </summary>
public static class SurfaceTextures
{
    public const int DefaultSize = 64;

    /// <summary>Grey concrete: cloudy tone, fine grit and a few dark pores.</summary>
    public static TextureData Concrete(int size = DefaultSize, int seed = 11)
    {
        var pixels = NewPixels(size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var cloud = TileNoise.Layered(x, y, size, 4, 3, seed);
                var grit = TileNoise.Lattice(x, y, size, size, seed + 7);
                var tone = 0.72f + ((cloud - 0.5f) * 0.22f) + ((grit - 0.5f) * 0.08f);
                if (grit > 0.985f)
                    tone -= 0.22f;
                pixels[(y * size) + x] = Grey(tone, 1f, 0.98f, 0.95f);
            }
        }
        return new TextureData("Concrete", size, size, pixels);
    }

    /// <summary>Blue-grey metal plate: streaks along X, a darker seam round the plate's edge and a rivet in each corner.</summary>
    public static TextureData Metal(int size = DefaultSize, int seed = 23)
    {
        var pixels = NewPixels(size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Streaks: noise stretched far along X, so the tile is still brushed one way.
                var scaleV = 16f / size;
                var streak = TileNoise.Value(x * 2f / size, y * scaleV, 2, 16, seed);
                var tone = 0.74f + ((streak - 0.5f) * 0.16f);
                var edge = Math.Min(Math.Min(x, size - 1 - x), Math.Min(y, size - 1 - y));
                if (edge == 0)
                    tone -= 0.3f;
                else if (edge == 1)
                    tone += 0.1f;
                var rivetX = Math.Min(x, size - 1 - x) - 4;
                var rivetY = Math.Min(y, size - 1 - y) - 4;
                if ((rivetX * rivetX) + (rivetY * rivetY) <= 2)
                    tone += 0.15f;
                pixels[(y * size) + x] = Grey(tone, 0.92f, 0.96f, 1.04f);
            }
        }
        return new TextureData("Metal", size, size, pixels);
    }

    /// <summary>Four planks across the tile, each its own shade, with grain along X, dark gaps and two nails per plank.</summary>
    public static TextureData WoodPlanks(int size = DefaultSize, int seed = 37)
    {
        const int planks = 4;
        var pixels = NewPixels(size);
        var plankHeight = size / planks;
        for (var y = 0; y < size; y++)
        {
            var plank = y / plankHeight;
            var inPlank = y - (plank * plankHeight);
            var shade = 0.85f + ((TileNoise.Lattice(plank, 0, planks, 1, seed) - 0.5f) * 0.22f);
            for (var x = 0; x < size; x++)
            {
                var grain = TileNoise.Value(x * 3f / size, y * 24f / size, 3, 24, seed + 3);
                // Whole waves per tile, so the grain meets itself at the wrap.
                var rings = MathF.Sin((y * MathF.Tau * 12f / size) + (grain * 9f));
                var tone = shade + (rings * 0.05f) + ((grain - 0.5f) * 0.12f);
                if (inPlank == 0)
                    tone *= 0.45f;
                var nailX = Math.Min(x, size - 1 - x) - 3;
                var nailY = inPlank - (plankHeight / 2);
                if ((nailX * nailX) + (nailY * nailY) <= 1)
                    tone *= 0.55f;
                pixels[(y * size) + x] = Grey(tone, 1f, 0.78f, 0.52f);
            }
        }
        return new TextureData("WoodPlanks", size, size, pixels);
    }

    private static Color[] NewPixels(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        return new Color[size * size];
    }

    private static Color Grey(float tone, float r, float g, float b)
    {
        tone = Math.Clamp(tone, 0f, 1f);
        return new Color(Math.Min(1f, tone * r), Math.Min(1f, tone * g), Math.Min(1f, tone * b));
    }
}
