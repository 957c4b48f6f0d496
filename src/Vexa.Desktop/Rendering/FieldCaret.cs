using Vexa.Desktop.Text;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;

namespace Vexa.Desktop.Rendering;

/// <summary>
/// Where characters of an input field sit on screen, for drawing the caret and the
/// selection. Fields show one line, so this walks the shown text's advances from the line's
/// start, placed in the label's box as the label aligns its text.
/// </summary>
public sealed class FieldCaret(IGlyphMetrics metrics)
{
    /// <summary>The x (window pixels) before character <paramref name="index"/>, and the line's top and height.</summary>
    public (float X, float Top, float Height) At(UiInputField field, int index)
    {
        var label = field.TextLabel!;
        var (box, scale) = PixelBox(label);
        var key = LabelText.Key(label, box, scale);
        var shown = field.DisplayText;
        var (startX, top, height) = LineStart(shown, key, box);
        return (startX + LineAdvance.Width(metrics, shown, index, key.Bold, key.Size), top, height);
    }

    public static (UiBox Box, float Scale) PixelBox(UiText label)
    {
        var scale = label.Rect.Canvas?.ScaleFactor ?? 1f;
        return (label.Rect.CanvasBox.Scaled(scale), scale);
    }

    private (float X, float Top, float Height) LineStart(string shown, in TextCacheKey key, UiBox box)
    {
        var lineHeight = metrics.LineHeight(key.Bold, key.Size);
        var top = key.Vertical switch
        {
            TextAlign.Center => box.Y + MathF.Floor((box.Height - lineHeight) / 2),
            TextAlign.End => box.Bottom - lineHeight,
            _ => box.Y,
        };
        var width = LineAdvance.Width(metrics, shown, shown.Length, key.Bold, key.Size);
        var x = key.Horizontal switch
        {
            TextAlign.Center => box.X + MathF.Floor((box.Width - width) / 2),
            TextAlign.End => box.Right - width,
            _ => box.X,
        };
        return (x, top, lineHeight);
    }
}
