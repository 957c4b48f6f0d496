/*
 * Checks how TextLayouter breaks, aligns and styles text, using made-up glyph widths so that
 * expected positions can be worked out by hand. Layout parses the markup into plain text and runs,
 * then lays them out at size 10, and Lines turns the placed runs back into strings.
 */
using Vexa.Desktop.Text;
using Vexa.Engine.Ui.Text;
using UiColor = Vexa.Engine.Rendering.Color;

namespace Vexa.Desktop.Tests.Text;

public sealed class TextLayouterTests
{
    /// <summary>Every glyph is size/2 wide (bold one more), lines are the size tall: easy numbers to check.</summary>
    private sealed class FixedMetrics : IGlyphMetrics
    {
        /// <summary>
        /// At size 10 a plain glyph is 5 wide and a bold one 6.
        /// </summary>
        public float Advance(int codepoint, bool bold, float size) => (size / 2) + (bold ? 1 : 0);

        public float LineHeight(bool bold, float size) => size;
    }

    private static TextLayout Layout(string markup, float width, bool wrap = true, TextAlign h = TextAlign.Start, TextAlign v = TextAlign.Start, float height = 100)
    {
        var runs = new List<RichTextRun>();
        var plain = RichTextParser.Parse(markup, runs);
        var layout = new TextLayout();
        new TextLayouter(new FixedMetrics()).Layout(new TextLayoutRequest(plain, runs, 10, UiColor.White, false, width, height, wrap, h, v), layout);
        return layout;
    }

    /// <summary>
    /// Runs that share a Y form one line, and their Start and Length index the plain text, not the
    /// markup.
    /// </summary>
    private static List<string> Lines(string plain, TextLayout layout) =>
        layout.Runs.GroupBy(r => r.Y).Select(g => string.Concat(g.Select(r => plain.Substring(r.Start, r.Length)))).ToList();

    /// <summary>
    /// With 5 per glyph, "one two" takes 35 of 45 while the whole text needs 65. Ten letters need
    /// 50, so a box of 25 splits them after five.
    /// </summary>
    [Theory]
    [InlineData("one two three", 45, new[] { "one two", "three" })]
    [InlineData("one two three", 200, new[] { "one two three" })]
    [InlineData("abcdefghij", 25, new[] { "abcde", "fghij" })]
    [InlineData("top\nbottom", 200, new[] { "top", "bottom" })]
    public void Text_wraps_at_spaces_and_splits_only_words_wider_than_the_box(string text, float width, string[] expected)
    {
        var layout = Layout(text, width);

        Assert.Equal(expected, Lines(text, layout));
        Assert.All(layout.Runs, r => Assert.True(r.X + r.Width <= width + 0.01f, $"run at {r.X} of {r.Width} leaves a {width} box"));
    }

    [Fact]
    public void Without_wrapping_a_long_line_stays_one_line()
    {
        var layout = Layout("one two three", 20, wrap: false);

        // The text is 65 wide in a box of 20 and has spaces to break at, so only the wrap flag
        // keeps it whole.
        Assert.Equal(1, layout.LineCount);
    }

    /// <summary>
    /// Six glyphs take 30 of 100, which leaves 70 to spare: half of it before the line when
    /// centred, all of it at the end.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.Start, 0)]
    [InlineData(TextAlign.Center, 35)]
    [InlineData(TextAlign.End, 70)]
    public void Lines_are_aligned_in_the_box(TextAlign align, float x)
    {
        var layout = Layout("abcdef", 100, h: align);

        Assert.Equal(x, layout.Runs[0].X);
    }

    [Theory]
    [InlineData(TextAlign.Start, 0)]
    [InlineData(TextAlign.Center, 45)]
    [InlineData(TextAlign.End, 90)]
    public void Text_is_placed_vertically_in_the_box(TextAlign align, float y)
    {
        var layout = Layout("abc", 100, v: align);

        Assert.Equal(y, layout.Runs[0].Y);
    }

    [Fact]
    public void Bold_size_and_colour_runs_keep_their_style_and_sit_side_by_side()
    {
        var layout = Layout("a<b>b</b><size=20>c</size><color=#FF0000>d</color>", 200);

        Assert.Equal(4, layout.Runs.Count);
        Assert.True(layout.Runs[1].Bold);
        Assert.Equal(20, layout.Runs[2].Size);
        Assert.Equal(new UiColor(1, 0, 0), layout.Runs[3].Color);
        for (var i = 1; i < layout.Runs.Count; i++)
        {
            // Each run starts where the one before it ends: widths 5, 6, 10 and 5 give X 0, 5, 11
            // and 21.
            Assert.Equal(layout.Runs[i - 1].X + layout.Runs[i - 1].Width, layout.Runs[i].X, 3);
        }
        // The tallest run, at size 20, sets the height of the line.
        Assert.Equal(20, layout.Height);
    }

    [Fact]
    public void Empty_text_takes_one_line_of_the_label_size()
    {
        var layout = Layout("", 100);

        Assert.Empty(layout.Runs);
        // There are no runs to measure, so the height comes from the label's own size of 10.
        Assert.Equal(10, layout.Height);
    }
}
