using System.Globalization;
using System.Text;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Ui.Text;

/// <summary>
/// Turns label markup into visible text plus styled runs. Supported tags: &lt;b&gt;, &lt;size=N&gt; and
/// &lt;color=#RRGGBB|#RRGGBBAA|name&gt;, each with its closing tag, nested or overlapping. Anything that is
/// not well-formed markup (an unclosed tag, a closer without opener, an unknown tag, a bad value) stays in
/// the text as typed: server messages and player names end up in labels, and a stray '&lt;' must never eat
/// what follows it or throw.
/// </summary>
public static class RichTextParser
{
    /// <summary>Largest size a tag may ask for; anything above is treated as bad markup.</summary>
    public const float MaxTagSize = 1000f;

    /// <summary>Parses <paramref name="markup"/>; fills <paramref name="runs"/> (cleared first) and returns the visible text.</summary>
    public static string Parse(string? markup, List<RichTextRun> runs)
    {
        ArgumentNullException.ThrowIfNull(runs);
        runs.Clear();
        if (string.IsNullOrEmpty(markup))
            return string.Empty;
        if (markup.IndexOf('<', StringComparison.Ordinal) < 0)
        {
            runs.Add(new RichTextRun(0, markup.Length, false, 0f, null));
            return markup;
        }

        var tags = Tokenise(markup);
        Pair(tags);
        return Emit(markup, tags, runs);
    }

    /// <summary>Plain text of <paramref name="markup"/> without its tags.</summary>
    public static string StripTags(string? markup) => Parse(markup, []);

    private enum TagKind { Bold, Size, Color }

    private sealed class Tag(int start, int end, TagKind kind, bool closing, float size, Color color)
    {
        public int Start { get; } = start;
        public int End { get; } = end;
        public TagKind Kind { get; } = kind;
        public bool Closing { get; } = closing;
        public float Size { get; } = size;
        public Color Color { get; } = color;
        public Tag? Partner { get; set; }
    }

    private static List<Tag> Tokenise(string s)
    {
        var tags = new List<Tag>();
        var i = 0;
        while (i < s.Length)
        {
            if (s[i] != '<')
            {
                i++;
                continue;
            }
            var close = s.IndexOf('>', i + 1);
            var nextOpen = s.IndexOf('<', i + 1);
            if (close < 0)
                break;
            if (nextOpen >= 0 && nextOpen < close)
            {
                // "<a <b>": the first '<' is plain text, the second may still start a tag.
                i = nextOpen;
                continue;
            }
            var tag = Classify(s.AsSpan(i + 1, close - i - 1), i, close + 1);
            if (tag is not null)
                tags.Add(tag);
            i = close + 1;
        }
        return tags;
    }

    private static Tag? Classify(ReadOnlySpan<char> body, int start, int end)
    {
        var closing = body.Length > 0 && body[0] == '/';
        if (closing)
        {
            body = body[1..];
            if (body.Equals("b", StringComparison.OrdinalIgnoreCase))
                return new Tag(start, end, TagKind.Bold, true, 0f, default);
            if (body.Equals("size", StringComparison.OrdinalIgnoreCase))
                return new Tag(start, end, TagKind.Size, true, 0f, default);
            if (body.Equals("color", StringComparison.OrdinalIgnoreCase))
                return new Tag(start, end, TagKind.Color, true, 0f, default);
            return null;
        }

        if (body.Equals("b", StringComparison.OrdinalIgnoreCase))
            return new Tag(start, end, TagKind.Bold, false, 0f, default);
        if (TryValue(body, "size", out var sizeText))
        {
            if (float.TryParse(sizeText, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var size)
                && size > 0f && size <= MaxTagSize)
                return new Tag(start, end, TagKind.Size, false, size, default);
            return null;
        }
        if (TryValue(body, "color", out var colorText) && RichTextColors.TryParse(Unquote(colorText), out var color))
            return new Tag(start, end, TagKind.Color, false, 0f, color);
        return null;
    }

    private static bool TryValue(ReadOnlySpan<char> body, string name, out ReadOnlySpan<char> value)
    {
        value = default;
        if (body.Length <= name.Length + 1 || body[name.Length] != '='
            || !body[..name.Length].Equals(name, StringComparison.OrdinalIgnoreCase))
            return false;
        value = body[(name.Length + 1)..];
        return true;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value) =>
        value.Length >= 2 && value[0] == '"' && value[^1] == '"' ? value[1..^1] : value;

    // A closer pairs with the nearest still-open tag of its kind; whatever is left unpaired is shown as text.
    private static void Pair(List<Tag> tags)
    {
        var open = new List<Tag>();
        foreach (var tag in tags)
        {
            if (!tag.Closing)
            {
                open.Add(tag);
                continue;
            }
            for (var k = open.Count - 1; k >= 0; k--)
            {
                if (open[k].Kind != tag.Kind)
                    continue;
                open[k].Partner = tag;
                tag.Partner = open[k];
                open.RemoveAt(k);
                break;
            }
        }
    }

    private static string Emit(string s, List<Tag> tags, List<RichTextRun> runs)
    {
        var text = new StringBuilder(s.Length);
        var bold = 0;
        var sizes = new List<Tag>();
        var colors = new List<Tag>();
        var runStart = 0;
        var style = (Bold: false, Size: 0f, Color: (Color?)null);
        var pos = 0;

        void Flush()
        {
            if (text.Length > runStart)
            {
                var run = new RichTextRun(runStart, text.Length - runStart, style.Bold, style.Size, style.Color);
                if (runs.Count > 0 && runs[^1].End == runStart && runs[^1] with { Start = 0, Length = 0 } == run with { Start = 0, Length = 0 })
                    runs[^1] = runs[^1] with { Length = runs[^1].Length + run.Length };
                else
                    runs.Add(run);
            }
            runStart = text.Length;
        }

        foreach (var tag in tags)
        {
            if (tag.Partner is null)
                continue;
            text.Append(s, pos, tag.Start - pos);
            pos = tag.End;
            switch (tag.Kind)
            {
                case TagKind.Bold:
                    bold += tag.Closing ? -1 : 1;
                    break;
                case TagKind.Size:
                    if (tag.Closing) sizes.Remove(tag.Partner); else sizes.Add(tag);
                    break;
                case TagKind.Color:
                    if (tag.Closing) colors.Remove(tag.Partner); else colors.Add(tag);
                    break;
            }
            var next = (bold > 0, sizes.Count > 0 ? sizes[^1].Size : 0f, colors.Count > 0 ? colors[^1].Color : (Color?)null);
            if (next != style)
            {
                Flush();
                style = next;
            }
        }
        text.Append(s, pos, s.Length - pos);
        Flush();
        return text.ToString();
    }
}
