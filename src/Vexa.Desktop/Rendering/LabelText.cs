using Vexa.Desktop.Text;
using Vexa.Engine.Ui;
using DrawColor = Raylib_cs.Color;
using UiColor = Vexa.Engine.Rendering.Color;

namespace Vexa.Desktop.Rendering;

/// <summary>How a label's settings turn into the text cache's key, in window pixels.</summary>
public static class LabelText
{
    public static TextCacheKey Key(UiText label, UiBox pixelBox, float scale)
    {
        var (h, v) = Align(label.Alignment);
        return new TextCacheKey(label.RichText ? label.Text : label.VisibleText, label.FontSize * scale, BakedColour(label), label.Bold,
            pixelBox.Width, pixelBox.Height, label.WordWrap, h, v, Plain: !label.RichText);
    }

    // A label of one colour is baked white and coloured as it is drawn, so a name plate that fades
    // behind a wall or turns blue while its fighter is shielded keeps its texture instead of baking
    // a new one mid-match. Markup with colours of its own is baked in them at full strength, and
    // only the label's fade is left to the draw.
    public static UiColor BakedColour(UiText label) => HasOwnColours(label) ? label.Color.WithAlpha(1f) : UiColor.White;

    /// <summary>The colour the baked text is drawn with, faded by <paramref name="alpha"/> (premultiplied).</summary>
    public static DrawColor Tint(UiText label, float alpha) =>
        HasOwnColours(label) ? Premultiply.Gray(label.Color.A * alpha) : Premultiply.Of(label.Color, alpha);

    private static bool HasOwnColours(UiText label)
    {
        if (!label.RichText)
            return false;
        var runs = label.Runs;
        for (var i = 0; i < runs.Count; i++)
        {
            if (runs[i].Color is not null)
                return true;
        }
        return false;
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
