/*
 * Checks where RadialFill.EdgePoint ends a ray on a box that spans x 10 to 110 and y 20 to 70.
 */
using System.Numerics;
using Raylib_cs;
using Vexa.Desktop.Rendering;

namespace Vexa.Desktop.Tests.Rendering;

public sealed class RadialFillTests
{
    private static readonly Rectangle Box = new(10, 20, 100, 50);

    /// <summary>
    /// Y grows downwards, so 90 degrees points down. At 45 degrees the bottom edge, 25 px away, is
    /// met first: (60 + 25, 45 + 25) = (85, 70).
    /// </summary>
    [Theory]
    [InlineData(0f, 110f, 45f)]
    [InlineData(90f, 60f, 70f)]
    [InlineData(180f, 10f, 45f)]
    [InlineData(270f, 60f, 20f)]
    [InlineData(45f, 85f, 70f)]
    public void Rays_from_the_centre_end_on_the_box_edge(float degrees, float x, float y)
    {
        var point = RadialFill.EdgePoint(new Vector2(60, 45), degrees * MathF.PI / 180f, Box);

        Assert.Equal(x, point.X, 3);
        Assert.Equal(y, point.Y, 3);
    }

    [Fact]
    public void A_ray_from_a_corner_pointing_out_of_the_box_stays_at_the_corner()
    {
        var corner = new Vector2(10, 70);

        var point = RadialFill.EdgePoint(corner, MathF.PI / 2, Box);

        Assert.Equal(corner, point);
    }
}
