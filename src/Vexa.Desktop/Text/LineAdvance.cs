namespace Vexa.Desktop.Text;

/// <summary>
/// Widths along one plain line, walked by codepoint as the layouter draws it: a character
/// outside the basic plane (an emoji pasted into a name) is one glyph on screen, so it must be
/// one advance here too, or the caret and a click drift away from the text after it.
/// </summary>
public static class LineAdvance
{
    /// <summary>Width of the first <paramref name="count"/> UTF-16 units of <paramref name="text"/>.</summary>
    public static float Width(IGlyphMetrics metrics, string text, int count, bool bold, float size)
    {
        ArgumentNullException.ThrowIfNull(metrics);
        ArgumentNullException.ThrowIfNull(text);
        var end = Math.Min(count, text.Length);
        var width = 0f;
        for (var i = 0; i < end;)
        {
            var codepoint = TextLayouter.CodepointAt(text, i, out var units);
            width += metrics.Advance(codepoint, bold, size);
            i += units;
        }
        return width;
    }

    /// <summary>The caret index nearest to <paramref name="x"/>, never between the two halves of a pair.</summary>
    public static int IndexAt(IGlyphMetrics metrics, string text, float x, bool bold, float size)
    {
        ArgumentNullException.ThrowIfNull(metrics);
        ArgumentNullException.ThrowIfNull(text);
        var at = 0f;
        for (var i = 0; i < text.Length;)
        {
            var codepoint = TextLayouter.CodepointAt(text, i, out var units);
            var advance = metrics.Advance(codepoint, bold, size);
            if (x < at + (advance / 2))
            {
                return i;
            }
            at += advance;
            i += units;
        }
        return text.Length;
    }
}
