/*
 * Checks the sun's shading sums and how a world picks its sun. Shading is a plain value that can
 * be tested without a world, while SunLight.Of reads the active SunLight of a world or falls back
 * to the default.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.Spatial;

namespace Vexa.Engine.Tests.Spatial;

public sealed class SunLightTests
{
    private static readonly SunLight.Shading Noon = new(WorldAxes.Up, 0.4f, 0.5f);

    /// <summary>
    /// Brightness is the ambient 0.4 plus the strength 0.5 times the cosine between normal and sun,
    /// with negative cosines counted as zero. In the last case that is 0.4 + 0.5 x 0.8 = 0.8.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0.9f)]   // facing the sun square on
    [InlineData(1f, 0f, 0f, 0.4f)]   // edge on: the sky light only
    [InlineData(0f, -1f, 0f, 0.4f)]  // turned away: never darker than the sky light
    [InlineData(0.6f, 0.8f, 0f, 0.8f)]
    public void A_surface_is_as_bright_as_it_faces_the_sun(float x, float y, float z, float expected) =>
        Assert.Equal(expected, Noon.Brightness(new Vector3(x, y, z)), 4);

    [Fact]
    public void Shading_darkens_the_colour_keeps_its_alpha_and_never_brightens_past_white()
    {
        var lit = Noon.Shade(new Color(1f, 0.5f, 0.2f, 0.3f), -WorldAxes.Up);
        // Ambient and strength add up to 1.6 here, which has to be capped at 1.
        var glare = new SunLight.Shading(WorldAxes.Up, 0.8f, 0.8f).Shade(Color.White, WorldAxes.Up);

        // Rounding clears float noise such as in 0.2 x 0.4, since the colours are compared
        // exactly.
        Assert.Equal(new Color(0.4f, 0.2f, 0.08f, 0.3f), lit with { R = MathF.Round(lit.R, 4), G = MathF.Round(lit.G, 4), B = MathF.Round(lit.B, 4) });
        Assert.Equal(Color.White, glare);
    }

    [Fact]
    public void A_world_without_an_active_sun_uses_the_default_and_a_direction_is_kept_at_unit_length()
    {
        var world = new World(makeCurrent: false);
        Assert.Equal(SunLight.Default, SunLight.Of(world));

        var sun = world.Create("Sun").Add<SunLight>();
        sun.Towards = new Vector3(0f, 0f, 3f);
        // A zero vector has no direction, so the earlier one stays, shortened from length 3 to 1.
        // The ambient of 2 set next is held to 1.
        sun.Towards = Vector3.Zero;
        sun.Ambient = 2f;
        Assert.Equal(new SunLight.Shading(new Vector3(0f, 0f, 1f), 1f, sun.Strength), SunLight.Of(world));

        sun.Owner.SetSelfActive(false);
        Assert.Equal(SunLight.Default, SunLight.Of(world));
    }
}
