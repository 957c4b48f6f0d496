using Vexa.Engine.Http;

namespace Vexa.Engine.Tests.Http;

public sealed class ReplyTextTests
{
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
        var text = ReplyText.Decode([0x6F, 0x6B, 0xFF, 0xFE, 0x80, 0x21], "text/plain; charset=utf-8");

        Assert.StartsWith("ok", text, StringComparison.Ordinal);
        Assert.EndsWith("!", text, StringComparison.Ordinal);
        Assert.Contains('\uFFFD', text);
    }
}
