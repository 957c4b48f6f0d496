/*
 * Checks that a ShapeRenderer's draw colour is its tint alone without a material, and the tint
 * multiplied channel by channel with the material's main colour when it has one.
 */
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.Spatial;

namespace Vexa.Engine.Tests.Spatial;

public class ShapeRendererTests
{
    private readonly World _world = new(makeCurrent: false);

    [Fact]
    public void A_shape_is_drawn_in_its_tint_times_the_materials_colour_or_its_tint_alone()
    {
        var bare = _world.Create("bare").Add<ShapeRenderer>();
        bare.Tint = new Color(0.5f, 1f, 1f);
        var painted = _world.Create("painted").Add<ShapeRenderer>();
        painted.Tint = new Color(0.5f, 1f, 1f);
        painted.Material = new SurfaceMaterial("crate");
        painted.Material.SetColor(SurfaceMaterial.MainColorProperty, new Color(1f, 0.5f, 0f));

        Assert.Equal(new Color(0.5f, 1f, 1f), bare.DrawColor);
        // Per channel: 0.5 x 1 = 0.5, 1 x 0.5 = 0.5 and 1 x 0 = 0.
        Assert.Equal(new Color(0.5f, 0.5f, 0f), painted.DrawColor);
    }
}
