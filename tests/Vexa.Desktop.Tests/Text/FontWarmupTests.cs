/*
 * Checks which font sizes FontWarmup asks for when a scene has loaded, by recording each request
 * as a pair of bold flag and pixel size.
 */
using Vexa.Desktop.Text;
using Vexa.Engine;
using Vexa.Engine.Ui;

namespace Vexa.Desktop.Tests.Text;

public sealed class FontWarmupTests
{
    [Fact]
    public void A_label_that_shrinks_has_every_whole_size_down_to_its_smallest_made_at_load_and_a_fixed_one_only_its_own()
    {
        var world = new World();
        world.Scenes.RegisterScene("match", w =>
        {
            var canvas = UiFactory.Canvas(w, "Canvas");
            var plate = UiFactory.Label(canvas.Owner, "Plate", "Bob", 14f);
            plate.Bold = true;
            plate.SmallestFontSize = 9.6f;
            UiFactory.Label(canvas.Owner, "Clock", "1:00", 20f);
        });
        world.Scenes.Load("match");
        var ui = UiSystem.Of(world);
        ui.SetWindowSize(1280, 720);
        var asked = new HashSet<(bool, float)>();

        FontWarmup.Warm(world, (bold, size) => asked.Add((bold, FontLibrary.PixelSize(size))));

        // The bold plate goes from 14 down to 9.6, which becomes 10, so five sizes; the clock has
        // only its 20. Order puts false before true.
        Assert.Equal([(false, 20f), (true, 10f), (true, 11f), (true, 12f), (true, 13f), (true, 14f)], asked.Order());
    }
}
