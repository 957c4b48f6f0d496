using Vexa.Desktop.Text;
using Vexa.Engine.Ui;

namespace Vexa.Desktop.Rendering;

/// <summary>How a label's settings turn into the text cache's key, in window pixels.</summary>
public static class LabelText
{
    public static TextCacheKey Key(UiText label, UiBox pixelBox, float scale)
    {
        var (h, v) = Align(label.Alignment);
        return new TextCacheKey(label.RichText ? label.Text : label.VisibleText, label.FontSize * scale, label.Color, label.Bold,
            pixelBox.Width, pixelBox.Height, label.WordWrap, h, v, Plain: !label.RichText);
    }

    public static (TextAlign Horizontal, TextAlign Vertical) Align(UiTextAnchor anchor) => anchor switch
    {
        UiTextAnchor.TopLeft => (TextAlign.Start, TextAlign.Start),
        UiTextAnchor.TopCenter => (TextAlign.Center, TextAlign.Start),
        UiTextAnchor.TopRight => (TextAlign.End, TextAlign.Start),
        UiTextAnchor.MiddleLeft => (TextAlign.Start, TextAlign.Center),
        UiTextAnchor.MiddleCenter => (TextAlign.Center, TextAlign.Center),
        UiTextAnchor.MiddleRight => (TextAlign.End, TextAlign.Center),
        UiTextAnchor.BottomLeft => (TextAlign.Start, TextAlign.End),
        UiTextAnchor.BottomCenter => (TextAlign.Center, TextAlign.End),
        _ => (TextAlign.End, TextAlign.End),
    };
}
