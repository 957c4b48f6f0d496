/*
 * Builds a fixed, repeatable UI load under one canvas: a background, a grid of images, a grid of
 * labels and a ticker line. Everything is derived from the loop index, so each run draws the same
 * content.
 */
using System.Globalization;
using Vexa.Desktop.Showcase;
using Vexa.Engine;
using Vexa.Engine.Ui;
using UiColor = Vexa.Engine.Rendering.Color;

namespace Vexa.Desktop.Bench;

/// <summary>
/// The frame benchmark's load: 200 text labels and 50 images in view at once, with one
/// label changing a few times a second the way a match timer does.
/// </summary>
public static class BenchScene
{
    public const string Name = "bench";
    public const int Labels = 200;
    public const int Images = 50;

    public static void Build(World world)
    {
        var canvas = UiFactory.Canvas(world, "Canvas");
        UiFactory.Panel(canvas.Owner, "Background", ShowcaseScene.Background);
        for (var i = 0; i < Images; i++)
        {
            // Ten columns, 126 apart, in rows 30 apart: image 23 is column 3 of row 2, at x 388, y
            // 70.
            var image = Placement.Box(
                UiFactory.Image(canvas.Owner, string.Create(CultureInfo.InvariantCulture, $"Image{i}"), color: new UiColor(0.2f + (i % 5 * 0.15f), 0.35f, 0.6f - (i % 4 * 0.1f))),
                10 + (i % 10 * 126), 10 + (i / 10 * 30), 118, 24);
            // Every third image is partly filled, from 0.3 up to 0.9, to include that drawing
            // path.
            if (i % 3 == 0)
            {
                image.FillMethod = UiFillMethod.Horizontal;
                image.FillAmount = 0.3f + (i % 7 * 0.1f);
            }
        }
        for (var i = 0; i < Labels; i++)
        {
            // Every fourth label carries markup, so styled text is part of the load; label 4 shows
            // Player004 and 148.
            var text = i % 4 == 0
                ? string.Create(CultureInfo.InvariantCulture, $"<b>Player{i:000}</b> <color=#FFB347>{i * 37}</color>")
                : string.Create(CultureInfo.InvariantCulture, $"Label {i:000} · kills {i % 17}");
            Placement.Box(UiFactory.Label(canvas.Owner, string.Create(CultureInfo.InvariantCulture, $"Label{i}"), text, 14), 10 + (i % 8 * 158), 170 + (i / 8 * 21), 150, 20);
        }
        var ticker = Placement.Box(UiFactory.Label(canvas.Owner, "Ticker", "", 16), 10, 690, 400, 24);
        ticker.Bold = true;
        // FrameTicker does nothing until its Label is set.
        canvas.Owner.Add<FrameTicker>().Label = ticker;
    }
}
