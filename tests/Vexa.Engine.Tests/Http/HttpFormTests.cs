/*
 * Pins down how HttpForm turns its fields into a form-urlencoded body, and what it leaves out of
 * its readable form.
 */
using Vexa.Engine.Http;

namespace Vexa.Engine.Tests.Http;

public sealed class HttpFormTests
{
    /// <summary>
    /// A space becomes a plus and "-._*" stay as they are, while "~!'()" are escaped, which
    /// Uri.EscapeDataString would not do for "~". Other text goes as UTF-8 bytes, so the emoji's
    /// two chars give one four-byte sequence.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("two words", "two+words")]
    [InlineData("a+b=c&d", "a%2Bb%3Dc%26d")]
    [InlineData("-._*", "-._*")]
    [InlineData("~!'()", "%7E%21%27%28%29")]
    [InlineData("line\r\nbreak", "line%0D%0Abreak")]
    [InlineData("ñ€😀", "%C3%B1%E2%82%AC%F0%9F%98%80")]
    public void Values_are_encoded_as_a_browser_encodes_a_form(string value, string encoded) =>
        Assert.Equal("v=" + encoded, new HttpForm().Add("v", value).Encode());

    /// <summary>
    /// Half a surrogate pair has no UTF-8 form, so U+FFFD is sent.
    /// </summary>
    [Fact]
    public void A_lone_surrogate_goes_as_the_replacement_character() =>
        Assert.Equal("v=a%EF%BF%BDb", new HttpForm().Add("v", "a\uD800b").Encode());

    [Theory]
    [InlineData(0, "0")]
    [InlineData(-42, "-42")]
    [InlineData(int.MaxValue, "2147483647")]
    public void Integers_are_plain_decimal(int value, string text) =>
        Assert.Equal("n=" + text, new HttpForm().Add("n", value).Encode());

    [Fact]
    public void Fields_keep_their_order_and_repeats()
    {
        var form = new HttpForm().Add("z", "1").Add("a", "2").Add("z", "3").Add("none", null);

        // A null value still sends its name.
        Assert.Equal("z=1&a=2&z=3&none=", form.Encode());
        Assert.Equal("1", form.ValueOf("z"));
    }

    [Fact]
    public void The_readable_form_hides_values_so_passwords_stay_out_of_logs() =>
        Assert.DoesNotContain("hunter2", new HttpForm().Add("name", "bob").Add("password", "hunter2").ToString(), StringComparison.Ordinal);
}
