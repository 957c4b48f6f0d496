/*
 * Builds name plates on a HUD screen inside a GameRun world, feeds them through Show or through
 * the style, and reads back the layout box, sprites and font size. The GameRun owns the world, so
 * it must outlive the plates.
 */
using System.Numerics;
using Vexa.Engine.Rendering;
using Vexa.Engine.Ui;
using Vexa.Game.Match;
using Vexa.Game.Match.Play;
using Vexa.Game.Match.Screen;
using Vexa.Game.Tests.Flows;
using static Vexa.Game.Ui.Kit.KitTheme;
using static Vexa.Game.Ui.Kit.UiKit;

namespace Vexa.Game.Tests.Match.Play;

public class NamePlateViewTests
{
    [Fact]
    public void A_far_fighter_s_indicator_is_a_square_of_the_style_s_size_centred_on_its_screen_point()
    {
        using var run = new GameRun();
        var screen = Screen(run.World, "Hud");
        screen.SetSelfActive(true);
        var layer = Node(screen, "NamePlates");
        layer.Get<UiRect>()!.Stretch();
        var plate = NamePlateView.Build(layer, 0, new vx_NamePlateStyle { IndicatorIconSize = 20f });
        var point = new Vector2(400f, 300f);

        // Ten metres past HideDistance puts the plate in its far form, where the indicator is what
        // counts.
        plate.Show(point, "Bob", 1f, NamePlateView.HideDistance + 10f, Color.White);

        var box = plate.Indicator.Rect.CanvasBox;
        // Show takes a point relative to the layer while CanvasBox is in canvas space, so the
        // layer's origin is added before comparing.
        var origin = layer.Get<UiRect>()!.CanvasBox.Position;
        Assert.Equal(new Vector2(20f, 20f), box.Size);
        Assert.Equal(origin + point, box.Center);
    }

    [Fact]
    public void The_style_s_textures_dress_both_health_bars_and_the_indicator()
    {
        using var run = new GameRun();
        var screen = Screen(run.World, "Hud");
        var bar = TextureData.Solid("PlateBar", 4, 4, Color.White);
        var icon = TextureData.Solid("PlateIcon", 8, 8, Color.White);

        var dressed = NamePlateView.Build(screen, 0, new vx_NamePlateStyle { HealthBarTexture = bar, IndicatorIcon = icon });
        var plain = NamePlateView.Build(screen, 1, new vx_NamePlateStyle());

        Assert.Same(bar, dressed.HealthBack.Sprite!.Texture);
        Assert.Same(bar, dressed.HealthBar.Sprite!.Texture);
        Assert.Same(icon, dressed.Indicator.Sprite!.Texture);
        // With no texture in the style the sprites stay null.
        Assert.Null(plain.HealthBar.Sprite);
        Assert.Null(plain.Indicator.Sprite);
    }

    [Fact]
    public void A_shrinking_name_steps_through_whole_sizes_no_smaller_than_the_one_made_at_load()
    {
        using var run = new GameRun();
        var screen = Screen(run.World, "Hud");
        var plate = NamePlateView.Build(screen, 0, new vx_NamePlateStyle());
        // Read before the first Show, so it is the size the plate was built with.
        var near = plate.NameText.FontSize;
        var sizes = new List<float>();

        // Adding up 0.01 steps in floats may stop just short of zero; the last size must be the
        // smallest either way.
        for (var scale = 1f; scale >= 0f; scale -= 0.01f)
        {
            plate.Show(new Vector2(400f, 300f), "Bob", 1f, 5f, Color.White, scale: scale);
            sizes.Add(plate.NameText.FontSize);
        }

        Assert.Equal(near, sizes[0]);
        Assert.All(sizes, s => Assert.Equal(MathF.Round(s), s));
        // Near scale 0 a plain product would fall to nothing, so the lower bound proves that the
        // size is held at SmallestFontSize.
        Assert.All(sizes, s => Assert.InRange(s, plate.NameText.SmallestFontSize, near));
        Assert.Equal(plate.NameText.SmallestFontSize, sizes[^1]);
    }
}
