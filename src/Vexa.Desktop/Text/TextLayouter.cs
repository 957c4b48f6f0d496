/*
 * Turns a label's text and style runs into positioned runs, in three passes that Layout makes in
 * order. BuildSegments cuts the text into stretches of one style, BreakLines walks the codepoints
 * to find line ranges, and PlaceLines measures each range and writes a run for each stretch inside
 * it. The later passes read the lists the earlier ones filled, so the order matters and an
 * instance can do only one layout at a time. Positions are relative to the label's box.
 */
using UiColor = Vexa.Engine.Rendering.Color;

namespace Vexa.Desktop.Text;

/// <summary>
/// Breaks a label's styled text into lines (at spaces when wrapping, inside a word only when
/// the word alone is wider than the box, always at '\n') and places each style run.
/// Reuses its buffers, so laying out again does not allocate once they have grown.
/// </summary>
public sealed class TextLayouter(IGlyphMetrics metrics)
{
    // Share of a line's height above the baseline, for lines of mixed sizes.
    private const float BaselineShare = 0.8f;

    /// <summary>
    /// Once built, in text order without gaps or overlaps and holding at least one segment, so an
    /// index that only moves forward finds each character's style.
    /// </summary>
    private readonly List<Segment> _segments = [];
    /// <summary>
    /// Ranges into the text, End exclusive; the '\n' or space that a line broke at is left out.
    /// </summary>
    private readonly List<(int Start, int End)> _lines = [];

    public void Layout(in TextLayoutRequest request, TextLayout into)
    {
        into.Clear();
        BuildSegments(request);
        BreakLines(request);
        PlaceLines(request, into);
    }

    /// <summary>The advance of one character, with surrogate pairs read as one codepoint.</summary>
    public static int CodepointAt(string text, int index, out int width)
    {
        // A surrogate without its partner comes back as its own value with width 1, so a loop that
        // adds width keeps moving forward.
        var c = text[index];
        if (char.IsHighSurrogate(c) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
        {
            width = 2;
            return char.ConvertToUtf32(c, text[index + 1]);
        }
        width = 1;
        return c;
    }

    private void BuildSegments(in TextLayoutRequest r)
    {
        _segments.Clear();
        var at = 0;
        foreach (var run in r.Runs)
        {
            // Clamping to the end of the previous run lets the earlier run win an overlap: in ten
            // characters, runs 2-5 and 4-8 give segments 0-2, 2-5, 5-8 and 8-10.
            var start = Math.Clamp(run.Start, at, r.Text.Length);
            var end = Math.Clamp(run.End, start, r.Text.Length);
            if (start > at)
            {
                _segments.Add(new Segment(at, start, r.Bold, r.Size, r.Color));
            }
            if (end > start)
            {
                _segments.Add(new Segment(start, end, r.Bold || run.Bold, run.SizeOr(r.Size), run.ColorOr(r.Color)));
            }
            at = Math.Max(at, end);
        }
        // Covers the unstyled tail. Empty text still gets one empty segment.
        if (at < r.Text.Length || _segments.Count == 0)
        {
            _segments.Add(new Segment(at, r.Text.Length, r.Bold, r.Size, r.Color));
        }
    }

    private void BreakLines(in TextLayoutRequest r)
    {
        _lines.Clear();
        var text = r.Text;
        var lineStart = 0;
        var lineWidth = 0f;
        var breakAfter = -1;
        var widthAtBreak = 0f;
        var segment = 0;
        for (var i = 0; i < text.Length;)
        {
            while (segment < _segments.Count - 1 && i >= _segments[segment].End)
            {
                segment++;
            }
            var cp = CodepointAt(text, i, out var step);
            if (cp == '\n')
            {
                _lines.Add((lineStart, i));
                i += step;
                lineStart = i;
                lineWidth = 0;
                breakAfter = -1;
                continue;
            }
            var s = _segments[segment];
            var advance = metrics.Advance(cp, s.Bold, s.Size);
            // A line is not broken before its first codepoint, so a box of zero width still makes
            // progress. A space may hang over the edge; PlaceLines trims it.
            if (r.Wrap && lineWidth + advance > r.BoxWidth && i > lineStart && cp != ' ')
            {
                // With advances of 10 and a box of 40, "ab cd" overflows at 'd' (50). The line
                // becomes 0-2, the next starts at 3, and the width carried over for 'c' is 40 - 30
                // = 10.
                if (breakAfter > lineStart)
                {
                    _lines.Add((lineStart, breakAfter - 1));
                    lineStart = breakAfter;
                    lineWidth -= widthAtBreak;
                }
                else
                {
                    _lines.Add((lineStart, i));
                    lineStart = i;
                    lineWidth = 0;
                }
                breakAfter = -1;
            }
            lineWidth += advance;
            i += step;
            if (cp == ' ')
            {
                breakAfter = i;
                widthAtBreak = lineWidth;
            }
        }
        // Reached for empty text and after a final '\n' too, so there is at least one line.
        _lines.Add((lineStart, text.Length));
    }

    private void PlaceLines(in TextLayoutRequest r, TextLayout into)
    {
        var y = 0f;
        var firstRun = into.Runs.Count;
        foreach (var (start, rawEnd) in _lines)
        {
            var end = rawEnd;
            // Trailing spaces would push centred and end-aligned text to the left, so wrapped
            // lines are measured without them; unwrapped text keeps them.
            while (end > start && r.Text[end - 1] == ' ' && r.Wrap)
            {
                end--;
            }
            var height = LineHeight(start, end, r);
            var width = Measure(r.Text, start, end);
            var x = Offset(r.Horizontal, r.BoxWidth - width);
            foreach (var s in _segments)
            {
                var from = Math.Max(s.Start, start);
                var to = Math.Min(s.End, end);
                if (to <= from)
                {
                    continue;
                }
                var runWidth = Measure(r.Text, from, to);
                // Smaller runs sit on the line's baseline, not at its top.
                var drop = MathF.Round((height - metrics.LineHeight(s.Bold, s.Size)) * BaselineShare);
                into.Runs.Add(new PlacedRun(from, to - from, x, y + drop, runWidth, s.Bold, s.Size, s.Color));
                x += runWidth;
            }
            into.Width = Math.Max(into.Width, width);
            y += height;
        }
        into.Height = y;
        into.LineCount = _lines.Count;
        // The vertical offset depends on the height of all lines, so runs are placed from the top
        // first and moved together here.
        var shift = Offset(r.Vertical, r.BoxHeight - y);
        if (shift != 0)
        {
            for (var i = firstRun; i < into.Runs.Count; i++)
            {
                into.Runs[i] = into.Runs[i] with { Y = into.Runs[i].Y + shift };
            }
        }
    }

    private float LineHeight(int start, int end, in TextLayoutRequest r)
    {
        var height = 0f;
        foreach (var s in _segments)
        {
            // An empty line counts as one character long, so it takes the height of the style at
            // its position. Past the end of the text no segment matches and the label's own style
            // decides.
            if (s.End > start && s.Start < Math.Max(end, start + 1))
            {
                height = Math.Max(height, metrics.LineHeight(s.Bold, s.Size));
            }
        }
        return height > 0 ? height : metrics.LineHeight(r.Bold, r.Size);
    }

    /// <summary>
    /// Adds up the same advances BreakLines used, each in its own segment's style, so a range that
    /// spans several styles is measured correctly.
    /// </summary>
    private float Measure(string text, int start, int end)
    {
        var width = 0f;
        var segment = 0;
        for (var i = start; i < end;)
        {
            while (segment < _segments.Count - 1 && i >= _segments[segment].End)
            {
                segment++;
            }
            var cp = CodepointAt(text, i, out var step);
            width += metrics.Advance(cp, _segments[segment].Bold, _segments[segment].Size);
            i += step;
        }
        return width;
    }

    /// <summary>
    /// Room is negative when the text is larger than its box, and the text then sticks out: centred
    /// with room -5 it starts at -3. Room 51 gives 25, a whole pixel.
    /// </summary>
    private static float Offset(TextAlign align, float room) => align switch
    {
        TextAlign.Center => MathF.Floor(room / 2f),
        TextAlign.End => room,
        _ => 0f,
    };

    private readonly record struct Segment(int Start, int End, bool Bold, float Size, UiColor Color);
}
