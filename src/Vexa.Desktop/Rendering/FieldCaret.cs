using Vexa.Desktop.Text;
using Vexa.Platform.Engine.Ui;
using Vexa.Platform.Engine.Ui.Controls;

namespace Vexa.Desktop.Rendering;

/// <summary>
/// Where characters of an input field sit on screen: for drawing the caret and selection,
/// and the other way round for placing the caret where the player clicked. Fields show one
/// line, so this walks the shown text's advances from the line's start.
/// </summary>
public sealed class FieldCaret(TextTextureCache text)
{
    /// <summary>The x (window pixels) before character <paramref name="index"/>, and the line's top and height.</summary>
    public (float X, float Top, float Height) At(UiInputField field, int index)
    {
        var label = field.TextLabel!;
        var (box, scale) = PixelBox(label);
        var key = LabelText.Key(label, box, scale);
        var shown = field.DisplayText;
        var (startX, top, height) = LineStart(shown, key, box);
        var x = startX;
        var metrics = text.Metrics;
        for (var i = 0; i < Math.Min(index, shown.Length); i++)
        {
            x += metrics.Advance(shown[i], key.Bold, key.Size);
        }
        return (x, top, height);
    }

    /// <summary>The character boundary nearest to window-pixel x.</summary>
    public int IndexAt(UiInputField field, float pixelX)
    {
        var label = field.TextLabel;
        if (label is null)
        {
            return field.Text.Length;
        }
        var (box, scale) = PixelBox(label);
        var key = LabelText.Key(label, box, scale);
        var shown = field.DisplayText;
        var (x, _, _) = LineStart(shown, key, box);
        var metrics = text.Metrics;
        for (var i = 0; i < shown.Length; i++)
        {
            var advance = metrics.Advance(shown[i], key.Bold, key.Size);
            if (pixelX < x + (advance / 2))
            {
                return i;
            }
            x += advance;
        }
        return shown.Length;
    }

    public static (UiBox Box, float Scale) PixelBox(UiText label)
    {
        var scale = label.Rect.Canvas?.ScaleFactor ?? 1f;
        return (label.Rect.CanvasBox.Scaled(scale), scale);
    }

    private (float X, float Top, float Height) LineStart(string shown, in TextCacheKey key, UiBox box)
    {
        var lineHeight = text.Metrics.LineHeight(key.Bold, key.Size);
        var top = key.Vertical switch
        {
            TextAlign.Center => box.Y + MathF.Floor((box.Height - lineHeight) / 2),
            TextAlign.End => box.Bottom - lineHeight,
            _ => box.Y,
        };
        var width = 0f;
        foreach (var c in shown)
        {
            width += text.Metrics.Advance(c, key.Bold, key.Size);
        }
        var x = key.Horizontal switch
        {
            TextAlign.Center => box.X + MathF.Floor((box.Width - width) / 2),
            TextAlign.End => box.Right - width,
            _ => box.X,
        };
        return (x, top, lineHeight);
    }
}
