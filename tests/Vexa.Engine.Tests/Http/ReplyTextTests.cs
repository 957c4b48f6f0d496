/*
 * Checks how reply bytes become text and when they count as readable. Decode is lenient: an
 * absent, unknown or malformed charset falls back to UTF-8, and bad bytes turn into replacement
 * characters. IsReadable is the strict counterpart, refusing bytes that Decode would have to
 * replace.
 */
using Vexa.Engine.Http;

namespace Vexa.Engine.Tests.Http;

public sealed class ReplyTextTests
{
    /// <summary>
    /// The iso-8859-1 case starts with the UTF-8 mark EF BB BF, which beats the declared charset
    /// and is dropped from the text. The utf-7 case must come out as a literal "+A", so that
    /// charset is not honoured.
    /// </summary>
    [Theory]
    [InlineData(null, new byte[] { 0x73, 0x75, 0x63, 0x63, 0x65, 0x73, 0x73 }, "success")]
    [InlineData("text/html", new byte[] { 0xC3, 0xA9 }, "é")]
    [InlineData("text/html; charset=no-such-charset", new byte[] { 0xC3, 0xA9 }, "é")]
    [InlineData("not a content type at all;;", new byte[] { 0x6F, 0x6B }, "ok")]
    [InlineData("text/plain; charset=utf-7", new byte[] { 0x2B, 0x41 }, "+A")]
    [InlineData("text/plain; charset=iso-8859-1", new byte[] { 0xEF, 0xBB, 0xBF, 0xC3, 0xA9 }, "é")]
    [InlineData("text/plain; charset=us-ascii", new byte[] { 0x61, 0xE9 }, "a\uFFFD")]
    public void Decoding_follows_the_charset_or_falls_back_to_utf8(string? contentType, byte[] body, string expected) =>
        Assert.Equal(expected, ReplyText.Decode(body, contentType));

    [Fact]
    public void Bytes_that_are_not_utf8_become_replacement_characters_instead_of_throwing()
    {
        // FF and FE never occur in UTF-8, and 80 is a continuation byte with no lead byte before
        // it.
        var text = ReplyText.Decode([0x6F, 0x6B, 0xFF, 0xFE, 0x80, 0x21], "text/plain; charset=utf-8");

        Assert.StartsWith("ok", text, StringComparison.Ordinal);
        Assert.EndsWith("!", text, StringComparison.Ordinal);
        Assert.Contains('\uFFFD', text);
    }

    [Fact]
    public void A_leading_ff_fe_does_not_turn_the_reply_into_utf16()
    {
        // "ok" in UTF-16 little-endian after its mark would read as "ok"; as UTF-8 it is not text at all.
        byte[] body = [0xFF, 0xFE, 0x6F, 0x00, 0x6B, 0x00];

        Assert.NotEqual("ok", ReplyText.Decode(body, null));
        Assert.False(ReplyText.IsReadable(body, null));
    }

    /// <summary>
    /// An empty body is readable. 6F C3 fails because C3 opens a two-byte sequence that never ends,
    /// while iso-8859-1 gives a character to each byte value.
    /// </summary>
    [Theory]
    [InlineData(null, new byte[] { 0x6F, 0x6B }, true)]
    [InlineData(null, new byte[] { }, true)]
    [InlineData(null, new byte[] { 0xEF, 0xBB, 0xBF, 0xC3, 0xA9 }, true)]
    [InlineData("text/plain; charset=utf-8", new byte[] { 0x6F, 0xC3 }, false)]
    [InlineData(null, new byte[] { 0x80, 0xC0, 0xAF }, false)]
    [InlineData(null, new byte[] { 0xFE, 0xFF, 0x00, 0x6F }, false)]
    [InlineData("text/plain; charset=iso-8859-1", new byte[] { 0xE9, 0xFF }, true)]
    [InlineData("text/plain; charset=us-ascii", new byte[] { 0x61, 0xE9 }, false)]
    public void A_reply_is_readable_only_when_every_byte_decodes_in_its_encoding(string? contentType, byte[] body, bool readable) =>
        Assert.Equal(readable, ReplyText.IsReadable(body, contentType));
}
