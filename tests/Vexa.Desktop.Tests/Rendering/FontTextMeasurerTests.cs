/*
 * Checks that FontTextMeasurer treats a surrogate pair as one glyph, both in width and in clicks.
 */
using Vexa.Desktop.Rendering;

namespace Vexa.Desktop.Tests.Rendering;

public sealed class FontTextMeasurerTests
{
    private const string WithEmoji = "a\U0001F600b";

    [Fact]
    public void A_character_outside_the_basic_plane_is_measured_as_the_one_glyph_drawn()
    {
        Assert.Equal(30f, new FontTextMeasurer(new TenPixelGlyphs()).LineWidth(16, false, WithEmoji));
    }

    /// <summary>
    /// The caret goes to the nearer glyph edge. The pair covers 10 to 20, so 14 gives index 1 and
    /// 16 skips to 3.
    /// </summary>
    [Theory]
    [InlineData(4f, 0)]
    [InlineData(6f, 1)]
    [InlineData(14f, 1)]
    [InlineData(16f, 3)]
    [InlineData(26f, 4)]
    public void A_click_puts_the_caret_between_glyphs_never_inside_a_pair(float x, int expected)
    {
        Assert.Equal(expected, new FontTextMeasurer(new TenPixelGlyphs()).CaretIndexAt(16, false, WithEmoji, x));
    }
}
