/*
 * Checks the parser that turns tagged text into visible text plus a list of styled runs. The tests
 * pass an empty list to Parse, which fills it and returns the text with the accepted tags removed.
 * Describe then folds text and runs into one string, so a single comparison covers where runs
 * split and how each is styled. Tags that are malformed, unknown or unpaired must stay in the
 * visible text.
 */
using Vexa.Engine.Rendering;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Text;

namespace Vexa.Engine.Tests.Ui.Text;

public class RichTextParserTests
{
    // Each run written as text[style] where style lists b, size and colour hex; plain runs have no brackets.
    [Theory]
    [InlineData("plain", "plain", "plain")]
    [InlineData("", "", "")]
    [InlineData("Welcome <b>Ann</b>", "Welcome Ann", "Welcome |Ann[b]")]
    [InlineData("<B>x</B>", "x", "x[b]")]
    [InlineData("Press [E] for pick up <color=#70ABFF>AK</color>", "Press [E] for pick up AK", "Press [E] for pick up |AK[#70ABFFFF]")]
    [InlineData("<color=#11223344>a</color>", "a", "a[#11223344]")]
    [InlineData("<color=red>r</color><color=GREY>g</color>", "rg", "r[#FF0000FF]|g[#808080FF]")]
    [InlineData("<color=\"blue\">q</color>", "q", "q[#0000FFFF]")]
    [InlineData("PLAYER STAR:\n<size=9><color=black>Bob</color></size>", "PLAYER STAR:\nBob", "PLAYER STAR:\n|Bob[9 #000000FF]")]
    [InlineData("<size=25><b>OPPS!</b></size>\nX", "OPPS!\nX", "OPPS![b 25]|\nX")]
    [InlineData("<size=10>a<size=20>b</size>c</size>", "abc", "a[10]|b[20]|c[10]")]
    [InlineData("<b>a<color=red>b</b>c</color>", "abc", "a[b]|b[b #FF0000FF]|c[#FF0000FF]")]
    [InlineData("<b>a</b><b>b</b>", "ab", "ab[b]")]
    [InlineData("<b><b>x</b>y</b>z", "xyz", "xy[b]|z")]
    public void Well_formed_markup_becomes_styled_runs(string markup, string visible, string runs)
    {
        // Among the cases, closers need not nest: in "<b>a<color=red>b</b>c</color>" the bold ends
        // first and c keeps the red. Neighbouring runs of equal style merge into one, and an inner
        // </b> ends just the inner bold, so y in the double bold case is still bold. Six-digit
        // colours gain FF as alpha.
        var list = new List<RichTextRun>();
        var text = RichTextParser.Parse(markup, list);

        Assert.Equal(visible, text);
        Assert.Equal(runs, Describe(text, list));
    }

    [Theory]
    [InlineData("<b>unclosed")]
    [InlineData("closer</b> only")]
    [InlineData("an <i>unknown</i> tag")]
    [InlineData("<color=#12345>short hex</color>")]
    [InlineData("<color=#GGHHII>bad hex</color>")]
    [InlineData("<color=chartreuse-ish>no such name</color>")]
    [InlineData("<color=>empty</color>")]
    [InlineData("<size=big>word</size>")]
    [InlineData("<size=0>zero</size>")]
    [InlineData("<size=-4>negative</size>")]
    [InlineData("a < b and c > d")]
    [InlineData("trailing <")]
    [InlineData("<<b>>")]
    [InlineData("<b")]
    [InlineData("x <color=red y")]
    [InlineData("</>")]
    [InlineData("<>")]
    public void Broken_markup_is_shown_as_typed(string markup)
    {
        var list = new List<RichTextRun>();
        var text = RichTextParser.Parse(markup, list);

        Assert.Equal(markup, text);
        // Describe puts "|" between runs, so equality with the markup also proves that the text
        // came out as one plain run.
        Assert.Equal(markup, Describe(text, list));
    }

    /// <summary>
    /// A rejected tag is ordinary text and takes the style around it: the stray &lt;/b&gt; inside
    /// the red span is drawn red. When an opener is rejected, as with color=nope, its closer stays
    /// visible too.
    /// </summary>
    [Theory]
    [InlineData("<b>ok</b> and <b>open", "ok and <b>open", "ok[b]| and <b>open")]
    [InlineData("<color=red>x</b></color>", "x</b>", "x</b>[#FF0000FF]")]
    [InlineData("a <b>b</b> c</size>", "a b c</size>", "a |b[b]| c</size>")]
    [InlineData("<size=12>kept <color=nope>bad</color></size>", "kept <color=nope>bad</color>", "kept <color=nope>bad</color>[12]")]
    [InlineData("1 < 2 <b>bold</b>", "1 < 2 bold", "1 < 2 |bold[b]")]
    public void Good_and_bad_markup_mixed_keeps_every_character(string markup, string visible, string runs)
    {
        var list = new List<RichTextRun>();
        var text = RichTextParser.Parse(markup, list);

        Assert.Equal(visible, text);
        Assert.Equal(runs, Describe(text, list));
    }

    [Fact]
    public void Runs_cover_the_visible_text_without_gaps()
    {
        var list = new List<RichTextRun>();
        var text = RichTextParser.Parse("<b>a</b>b<size=3>c<color=red>d</color></size>e", list);

        var at = 0;
        foreach (var run in list)
        {
            // Each run must start where the one before ended, the first at 0 and the last ending
            // at the text length.
            Assert.Equal(at, run.Start);
            at = run.End;
        }
        Assert.Equal(text.Length, at);
    }

    [Fact]
    public void Run_falls_back_to_label_size_and_colour()
    {
        // Size 0 and a null colour mean "not set", so the label's own values are used.
        var run = new RichTextRun(0, 1, false, 0f, null);

        Assert.Equal(14f, run.SizeOr(14f));
        Assert.Equal(Color.White, run.ColorOr(Color.White));
    }

    private static string Describe(string text, List<RichTextRun> runs) =>
        string.Join("|", runs.Select(r =>
        {
            var parts = new List<string>();
            if (r.Bold) parts.Add("b");
            // The invariant culture keeps a decimal point in sizes whatever the machine's
            // language. Parts are added in the order b, size, colour, which the expected strings
            // must follow whatever the tag order.
            if (r.Size > 0) parts.Add(r.Size.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (r.Color is { } c) parts.Add(c.ToHex());
            var piece = text.Substring(r.Start, r.Length);
            return parts.Count == 0 ? piece : piece + "[" + string.Join(" ", parts) + "]";
        }));
}
