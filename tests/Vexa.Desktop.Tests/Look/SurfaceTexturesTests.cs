using Vexa.Engine.Rendering;
using Vexa.Game.Match.Look;

namespace Vexa.Desktop.Tests.Look;

public sealed class SurfaceTexturesTests
{
    public static TheoryData<string> Surfaces => ["Concrete", "Metal", "WoodPlanks", "FloorTiles", "WallPanels", "TreadPlate"];

    private static TextureData Make(string surface, int seed = -1, int size = SurfaceTextures.DefaultSize) => surface switch
    {
        "Concrete" => seed < 0 ? SurfaceTextures.Concrete(size) : SurfaceTextures.Concrete(size, seed),
        "Metal" => seed < 0 ? SurfaceTextures.Metal(size) : SurfaceTextures.Metal(size, seed),
        "FloorTiles" => seed < 0 ? SurfaceTextures.FloorTiles(size) : SurfaceTextures.FloorTiles(size, seed),
        "WallPanels" => seed < 0 ? SurfaceTextures.WallPanels(size) : SurfaceTextures.WallPanels(size, seed),
        "TreadPlate" => seed < 0 ? SurfaceTextures.TreadPlate(size) : SurfaceTextures.TreadPlate(size, seed),
        _ => seed < 0 ? SurfaceTextures.WoodPlanks(size) : SurfaceTextures.WoodPlanks(size, seed),
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void The_same_seed_draws_the_same_pixels_and_another_seed_others(string surface)
    {
        var first = Make(surface, seed: 5);
        var again = Make(surface, seed: 5);
        var other = Make(surface, seed: 6);

        Assert.True(first.Pixels.SequenceEqual(again.Pixels));
        Assert.False(first.Pixels.SequenceEqual(other.Pixels));
    }

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void Tiles_meet_without_a_seam(string surface)
    {
        foreach (var size in (ReadOnlySpan<int>)[32, 64])
        {
            var texture = Make(surface, size: size);
            Assert.True(MeetsWithoutSeam(texture), $"{surface} at {size}px shows a seam where two tiles meet");
        }
    }

    [Fact]
    public void The_seam_check_catches_a_tile_that_does_not_wrap()
    {
        // A ramp repeats with a jump from bright back to dark at the edge.
        const int size = 64;
        var pixels = new Color[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
                pixels[(y * size) + x] = new Color(x / (float)size, 0.5f, 0.5f);
        }

        Assert.False(MeetsWithoutSeam(new TextureData("Ramp", size, size, pixels)));
    }

    [Fact]
    public void The_three_surfaces_read_as_different_materials()
    {
        var concrete = Mean(SurfaceTextures.Concrete());
        var metal = Mean(SurfaceTextures.Metal());
        var wood = Mean(SurfaceTextures.WoodPlanks());

        // Wood is warm, metal cool, concrete near grey.
        Assert.True(wood.R - wood.B > 0.2f);
        Assert.True(metal.B > metal.R);
        Assert.True(Math.Abs(concrete.R - concrete.B) < 0.06f);
        // And each has a grain: no surface is one flat colour.
        foreach (var texture in (TextureData[])[SurfaceTextures.Concrete(), SurfaceTextures.Metal(), SurfaceTextures.WoodPlanks(), SurfaceTextures.FloorTiles(), SurfaceTextures.WallPanels(), SurfaceTextures.TreadPlate()])
            Assert.True(Spread(texture) > 0.02f, texture.Name + " is flat");
    }

    /// <summary>
    /// Where the tile meets its copy (last column against the first, last row against the first)
    /// the step in colour is about as big as the biggest step between two neighbouring columns or rows inside
    /// it (plank gaps differ a little with the two planks' shades); a real seam is many times bigger.
    /// </summary>
    private static bool MeetsWithoutSeam(TextureData t)
    {
        var size = t.Width;
        float Column(int a, int b) => Enumerable.Range(0, size).Average(y => Step(t.PixelAt(a, y), t.PixelAt(b, y)));
        float Row(int a, int b) => Enumerable.Range(0, size).Average(x => Step(t.PixelAt(x, a), t.PixelAt(x, b)));
        var insideColumns = Enumerable.Range(0, size - 1).Max(x => Column(x, x + 1));
        var insideRows = Enumerable.Range(0, size - 1).Max(y => Row(y, y + 1));
        return Column(size - 1, 0) <= insideColumns * 1.25f && Row(size - 1, 0) <= insideRows * 1.25f;
    }

    private static float Step(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    private static Color Mean(TextureData t)
    {
        float r = 0, g = 0, b = 0;
        foreach (var p in t.Pixels)
        {
            r += p.R;
            g += p.G;
            b += p.B;
        }
        var n = t.Pixels.Length;
        return new Color(r / n, g / n, b / n);
    }

    private static float Spread(TextureData t)
    {
        var mean = Mean(t);
        var sum = 0f;
        foreach (var p in t.Pixels)
            sum += Math.Abs(p.R - mean.R) + Math.Abs(p.G - mean.G) + Math.Abs(p.B - mean.B);
        return sum / t.Pixels.Length;
    }
}
