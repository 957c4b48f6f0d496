/*
 * Pins down the numbers behind the match's fog, sky, blob shadows and bullet holes by calling
 * their calculations directly. No world or window is needed, and the tests share no state. The fog
 * and sky tests use the default MatchAtmosphere, so changing its defaults can change what they
 * expect.
 */
using Vexa.Desktop.Scene3D;
using Vexa.Game.Match.Look;

namespace Vexa.Desktop.Tests.Look;

public sealed class AtmosphereAndShadowTests
{
    /// <summary>
    /// Fog grows evenly from 14 to 75 metres and then holds. At 44.5 it is (44.5 - 14) / (75 - 14)
    /// = 0.5 of the way, and half of 0.55 is 0.275.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(14f, 0f)]
    [InlineData(44.5f, 0.275f)]
    [InlineData(75f, 0.55f)]
    [InlineData(500f, 0.55f)]
    public void Fog_starts_at_its_distance_and_never_hides_more_than_its_share(float metres, float share)
    {
        Assert.Equal(share, new MatchAtmosphere().FogAt(metres), 3);
    }

    [Fact]
    public void The_sky_pales_from_the_zenith_to_the_horizon_and_darkens_below_it()
    {
        var air = new MatchAtmosphere();

        Near(air.Zenith, SkyDome.ColourAt(MathF.PI / 2f, air));
        Near(air.Horizon, SkyDome.ColourAt(0f, air));
        Near(air.Ground, SkyDome.ColourAt(-0.5f, air));
        var low = SkyDome.ColourAt(0.2f, air);
        var high = SkyDome.ColourAt(1.2f, air);
        // Bluer and darker the higher one looks.
        Assert.True(low.R > high.R && high.R > air.Zenith.R);
    }

    /// <summary>
    /// Compares red, green and blue to four decimals and leaves alpha out.
    /// </summary>
    private static void Near(Vexa.Engine.Rendering.Color expected, Vexa.Engine.Rendering.Color actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
    }

    /// <summary>
    /// Over the first 4 units the radius falls to half and the darkness to zero. At height 2 that
    /// gives 0.45 * 0.75 = 0.3375 and 0.45 * 0.5 = 0.225.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.45f, 0.45f)]
    [InlineData(2f, 0.3375f, 0.225f)]
    [InlineData(4f, 0.225f, 0f)]
    [InlineData(9f, 0.225f, 0f)]
    public void A_shadow_shrinks_and_fades_as_its_fighter_rises(float height, float radius, float darkness)
    {
        var (r, d) = new BlobShadow().At(height);

        Assert.Equal(radius, r, 4);
        Assert.Equal(darkness, d, 4);
    }

    /// <summary>
    /// Both Z directions matter: +Z needs no turn, and -Z is exactly opposite, where a shortest-arc
    /// rotation has no single axis. The last normal is slanted but still of unit length.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0f, 0f, -1f)]
    [InlineData(0.6f, 0f, 0.8f)]
    public void A_bullet_hole_lies_flat_on_the_face_it_hit(float x, float y, float z)
    {
        var normal = new System.Numerics.Vector3(x, y, z);

        var face = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, SurfaceMarks.Facing(normal));

        Assert.True(System.Numerics.Vector3.Distance(normal, face) < 1e-4f, $"+Z went to {face}, not {normal}");
    }
}
