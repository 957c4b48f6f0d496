/*
 * Checks that a material stores colours by property name and announces changes, and that a texture
 * validates and addresses its pixels.
 */
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Tests.Rendering;

public sealed class SurfaceMaterialTests
{
    [Fact]
    public void Named_colour_properties_are_kept_apart()
    {
        var arms = new SurfaceMaterial("Arms");

        arms.SetColor("_Color", Color.Red);
        arms.SetColor("_TintColor", Color.Blue);

        Assert.Equal(Color.Red, arms.GetColor("_Color"));
        Assert.Equal(Color.Blue, arms.GetColor("_TintColor"));
        Assert.True(arms.HasColor("_Color"));
        Assert.False(arms.TryGetColor("_Other", out _));
        // GetColor answers white for a name that was never set, so TryGetColor or HasColor is
        // needed to tell the two apart.
        Assert.Equal(Color.White, arms.GetColor("_Other"));
    }

    [Fact]
    public void Changing_the_texture_or_a_colour_tells_whoever_draws_it()
    {
        var arms = new SurfaceMaterial("Arms");
        var changes = 0;
        arms.Changed += _ => changes++;
        var team1 = TextureData.Solid("Team1", 2, 2, Color.Red);

        arms.MainTexture = team1;
        arms.SetColor(SurfaceMaterial.MainColorProperty, Color.Green);

        Assert.Same(team1, arms.MainTexture);
        // One notification from the texture and one from the colour.
        Assert.Equal(2, changes);
    }

    [Fact]
    public void A_texture_holds_its_pixels_row_by_row()
    {
        // A pixel's index is y * width + x: (1, 0) is item 1, white, and (0, 1) is item 2, red.
        var texture = new TextureData("check", 2, 2, [Color.Black, Color.White, Color.Red, Color.Blue]);

        Assert.Equal(Color.White, texture.PixelAt(1, 0));
        Assert.Equal(Color.Red, texture.PixelAt(0, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.PixelAt(2, 0));
        // A 2 by 2 texture needs four pixels. Leaving the list out altogether is allowed and gives
        // a texture that reports none.
        Assert.Throws<ArgumentException>(() => new TextureData("bad", 2, 2, [Color.Black]));
        Assert.False(new TextureData("ref", 64, 64).HasPixels);
    }
}
