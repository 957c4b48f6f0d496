/*
 * Covers colour parsing from hex text, packing back into hex or a 32-bit number, and blending.
 */
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Tests.Rendering;

public sealed class ColorTests
{
    /// <summary>
    /// Six digits mean full alpha. With eight, the last pair is the alpha: 80 is 128, hence
    /// 128/255.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 1f, 0f, 0f, 1f)]
    [InlineData("00ff00", 0f, 1f, 0f, 1f)]
    [InlineData("#00000080", 0f, 0f, 0f, 128 / 255f)]
    [InlineData("  #0000FF  ", 0f, 0f, 1f, 1f)]
    public void Hex_colours_parse_with_or_without_hash_and_alpha(string text, float r, float g, float b, float a)
    {
        Assert.True(Color.TryParseHex(text, out var color));
        Assert.Equal(new Color(r, g, b, a), color);
    }

    /// <summary>
    /// "+12345" has the right length for six digits, so it catches a parser that lets a sign
    /// through.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#12345")]
    [InlineData("#1234567")]
    [InlineData("#GG0000")]
    [InlineData("+12345")]
    [InlineData("red")]
    public void Anything_else_is_refused_rather_than_read_as_black(string text)
    {
        Assert.False(Color.TryParseHex(text, out _));
        Assert.Throws<FormatException>(() => Color.ParseHex(text));
    }

    [Fact]
    public void Hex_text_round_trips_and_channels_are_clamped_when_packed()
    {
        Assert.Equal("#336699CC", Color.ParseHex("#336699CC").ToHex());
        // Red 2 clamps to FF, green -1 to 00, blue is FF and the omitted alpha is FF, packed with
        // red in the highest byte.
        Assert.Equal(0xFF00FFFFu, new Color(2f, -1f, 1f).ToRgba32());
    }

    [Fact]
    public void Lerp_blends_each_channel_and_clamps_its_factor()
    {
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.Black, Color.White, 0.5f));
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 3f));
    }
}
