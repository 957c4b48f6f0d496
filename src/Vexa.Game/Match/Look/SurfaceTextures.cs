using Vexa.Engine.Rendering;

namespace Vexa.Game.Match.Look;

/// <summary>
/// The arenas' surfaces, drawn by code when the match loads: poured concrete for the yard's floor
/// and walls, brushed metal plates for its deck, wood planks for the crates; floor tiles, painted
/// wall panels and tread plate for the halls. Each is a small square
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

    /// <summary>Indoor floor: two by two square tiles a little apart in shade, with dark grout between them and fine speckle.</summary>
    public static TextureData FloorTiles(int size = DefaultSize, int seed = 41)
    {
        const int tiles = 2;
        var pixels = NewPixels(size);
        var tileSize = size / tiles;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var shade = 0.8f + ((TileNoise.Lattice(x / tileSize, y / tileSize, tiles, tiles, seed) - 0.5f) * 0.12f);
                var speckle = TileNoise.Lattice(x, y, size, size, seed + 5);
                var cloud = TileNoise.Layered(x, y, size, 4, 2, seed + 9);
                var tone = shade + ((cloud - 0.5f) * 0.1f) + ((speckle - 0.5f) * 0.06f);
                // The grout runs along the tile's first row and column, so it meets its copy at the wrap.
                if (x % tileSize == 0 || y % tileSize == 0)
                    tone *= 0.5f;
                pixels[(y * size) + x] = Grey(tone, 0.96f, 0.96f, 1f);
            }
        }
        return new TextureData("FloorTiles", size, size, pixels);
    }

    /// <summary>Painted wall panels: two upright sheets per tile with a dark seam, a bolt at each corner and a faint wash of wear.</summary>
    public static TextureData WallPanels(int size = DefaultSize, int seed = 53)
    {
        const int panels = 2;
        var pixels = NewPixels(size);
        var panelWidth = size / panels;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var panel = x / panelWidth;
                var inPanel = x - (panel * panelWidth);
                var wear = TileNoise.Layered(x, y, size, 4, 3, seed);
                var tone = 0.8f + ((TileNoise.Lattice(panel, 0, panels, 1, seed + 1) - 0.5f) * 0.08f) + ((wear - 0.5f) * 0.14f);
                if (inPanel == 0 || y == 0)
                    tone *= 0.45f;
                else if (inPanel == 1 || y == 1)
                    tone *= 1.08f;
                var boltX = Math.Min(inPanel, panelWidth - 1 - inPanel) - 3;
                var boltY = Math.Min(y, size - 1 - y) - 3;
                if ((boltX * boltX) + (boltY * boltY) <= 1)
                    tone *= 0.6f;
                pixels[(y * size) + x] = Grey(tone, 0.9f, 0.97f, 0.95f);
            }
        }
        return new TextureData("WallPanels", size, size, pixels);
    }

    /// <summary>Tread plate for the upper floor: raised diagonal bars in a basket pattern on dark steel.</summary>
    public static TextureData TreadPlate(int size = DefaultSize, int seed = 67)
    {
        const int cells = 8;
        var pixels = NewPixels(size);
        var cell = size / cells;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var cx = (x % cell) - (cell / 2f) + 0.5f;
                var cy = (y % cell) - (cell / 2f) + 0.5f;
                // Alternate cells lean the other way, as the plate's bars do.
                var flip = ((x / cell) + (y / cell)) % 2 == 0 ? 1f : -1f;
                var along = (cx + (flip * cy)) * 0.7071f;
                var across = (cx - (flip * cy)) * 0.7071f;
                var bar = Math.Abs(across) < 0.9f && Math.Abs(along) < cell * 0.32f;
                var grime = TileNoise.Layered(x, y, size, 4, 2, seed);
                var tone = (bar ? 0.82f : 0.56f) + ((grime - 0.5f) * 0.12f);
                pixels[(y * size) + x] = Grey(tone, 0.94f, 0.96f, 1f);
            }
        }
        return new TextureData("TreadPlate", size, size, pixels);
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
