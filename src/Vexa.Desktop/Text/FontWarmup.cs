using Vexa.Engine;
using Vexa.Engine.Ui;

namespace Vexa.Desktop.Text;

/// <summary>
/// Makes the font atlases a scene's labels need when the scene loads, hidden panels included,
/// so the first time a panel opens mid-match (the kill camera's small caption) no frame stops
/// to rasterise a new size: an atlas is about 0.4 MB and several milliseconds.
/// </summary>
public static class FontWarmup
{
    /// <summary>Loads the face of every label's size and every size its markup names; returns how many labels it looked at.</summary>
    public static int Warm(World world, FontLibrary fonts)
    {
        ArgumentNullException.ThrowIfNull(fonts);
        return Warm(world, (bold, size) => fonts.Face(bold, size));
    }

    /// <summary>Names to <paramref name="load"/> every (bold, size) the scene's labels may draw at; returns how many labels it looked at.</summary>
    public static int Warm(World world, Action<bool, float> load)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(load);
        var labels = 0;
        var objects = world.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var traits = objects[i].Traits;
            for (var t = 0; t < traits.Count; t++)
            {
                if (traits[t] is not UiText label)
                    continue;
                labels++;
                var scale = label.Rect.Canvas?.ScaleFactor ?? 1f;
                load(label.Bold, label.FontSize * scale);
                // A label that shrinks is drawn at each whole pixel size down to its smallest.
                if (label.SmallestFontSize > 0f)
                {
                    for (var px = FontLibrary.PixelSize(label.FontSize * scale) - 1f; px >= FontLibrary.PixelSize(label.SmallestFontSize * scale); px--)
                        load(label.Bold, px);
                }
                var runs = label.Runs;
                for (var r = 0; r < runs.Count; r++)
                {
                    // Sizes named in markup are drawn as written, not scaled with the canvas.
                    if (runs[r].Size > 0f)
                        load(label.Bold || runs[r].Bold, runs[r].Size);
                    else if (runs[r].Bold && !label.Bold)
                        load(true, label.FontSize * scale);
                }
            }
        }
        return labels;
    }
}
