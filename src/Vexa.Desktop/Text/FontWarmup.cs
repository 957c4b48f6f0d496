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
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(fonts);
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
                fonts.Face(label.Bold, label.FontSize * scale);
                var runs = label.Runs;
                for (var r = 0; r < runs.Count; r++)
                {
                    // Sizes named in markup are drawn as written, not scaled with the canvas.
                    if (runs[r].Size > 0f)
                        fonts.Face(label.Bold || runs[r].Bold, runs[r].Size);
                    else if (runs[r].Bold && !label.Bold)
                        fonts.Face(true, label.FontSize * scale);
                }
            }
        }
        return labels;
    }
}
