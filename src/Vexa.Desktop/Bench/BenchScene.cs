using System.Globalization;
using Vexa.Desktop.Showcase;
using Vexa.Platform.Engine;
using Vexa.Platform.Engine.Ui;
using UiColor = Vexa.Platform.Engine.Rendering.Color;

namespace Vexa.Desktop.Bench;

/// <summary>
/// The frame benchmark's load: 200 text labels and 50 images in view at once, with one
/// label changing every frame the way a score or timer does.
/// </summary>
public static class BenchScene
{
    public const string Name = "bench";
    public const int Labels = 200;
    public const int Images = 50;

    public static void Build(World world)
    {
        var kit = new UiKit(world);
        var canvas = kit.Canvas("Canvas");
        kit.Paint(kit.Fill("Background", canvas.Owner), UiKit.Background);
        for (var i = 0; i < Images; i++)
        {
            var x = 10 + (i % 10 * 126);
            var y = 10 + (i / 10 * 30);
            var image = kit.Paint(kit.Box(string.Create(CultureInfo.InvariantCulture, $"Image{i}"), canvas.Owner, x, y, 118, 24), new UiColor(0.2f + (i % 5 * 0.15f), 0.35f, 0.6f - (i % 4 * 0.1f)));
            if (i % 3 == 0)
            {
                image.FillMethod = UiFillMethod.Horizontal;
                image.FillAmount = 0.3f + (i % 7 * 0.1f);
            }
        }
        for (var i = 0; i < Labels; i++)
        {
            var x = 10 + (i % 8 * 158);
            var y = 170 + (i / 8 * 21);
            var text = i % 4 == 0
                ? string.Create(CultureInfo.InvariantCulture, $"<b>Player{i:000}</b> <color=#FFB347>{i * 37}</color>")
                : string.Create(CultureInfo.InvariantCulture, $"Label {i:000} · kills {i % 17}");
            kit.Label(kit.Box(string.Create(CultureInfo.InvariantCulture, $"Label{i}"), canvas.Owner, x, y, 150, 20), text, 14);
        }
        var ticker = kit.Label(kit.Box("Ticker", canvas.Owner, 10, 690, 400, 24), "", 16, bold: true);
        canvas.Owner.Add<FrameTicker>().Label = ticker;
    }
}
