/*
 * Pins down the exact results of the static helpers in vx_DataBaseUtils: hashing, signing, number
 * parsing, key generation, time display and word search. The tests are independent of each other
 * and mostly compare fixed inputs with fixed outputs. Hash and signature rows hold the exact text,
 * so a change of encoding or letter case shows up here.
 */
using Vexa.Engine.Logging;
using Vexa.Game.Account;

namespace Vexa.Game.Tests.Account;

public class DataBaseUtilsTests
{
    /// <summary>
    /// Both names with a character outside ASCII hash as J?rg. The emoji is two UTF-16 units but
    /// still becomes a single question mark, which is why the last two rows share a hash.
    /// </summary>
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("hello", "5D41402ABC4B2A76B9719D911017C592")]
    [InlineData("J\u00f6rg", "60F46192DCAB4563479B5BE04E21585A")]
    [InlineData("J\U0001F600rg", "60F46192DCAB4563479B5BE04E21585A")]
    public void Md5Sum_is_upper_case_hex_of_the_ascii_bytes_with_question_marks_outside_ascii(string input, string expected)
    {
        Assert.Equal(expected, vx_DataBaseUtils.Md5Sum(input));
    }

    /// <summary>
    /// The secret goes directly after the values with no separator, and the hex is lower case,
    /// unlike that of Md5Sum.
    /// </summary>
    [Theory]
    [InlineData("alice", "secret", "c4ea5ab9c2bc687ab4acf323ab635029")]
    [InlineData("alice", "", "6384e2b2184bcbf58eccf10ca7a6563c")]
    public void Sign_appends_the_secret_and_lower_cases(string values, string secret, string expected)
    {
        Assert.Equal(expected, vx_DataBaseUtils.Sign(values, secret));
    }

    [Theory]
    [InlineData(" 42 ", 42)]
    [InlineData("-7", -7)]
    [InlineData("+3", 3)]
    [InlineData("\n7\r\n", 7)]
    public void ToInt_reads_decimal_text_with_blanks_and_sign(string text, int expected)
    {
        Assert.Equal(expected, vx_DataBaseUtils.ToInt(text));
    }

    /// <summary>
    /// Covers trailing letters, empty text and a number too large for an int. None of them throws,
    /// and the warning repeats the text as received.
    /// </summary>
    [Theory]
    [InlineData("4x")]
    [InlineData("")]
    [InlineData("99999999999")]
    public void ToInt_of_non_integer_is_zero_with_a_warning(string text)
    {
        using var log = new LogCapture();
        Assert.Equal(0, vx_DataBaseUtils.ToInt(text));
        Assert.True(log.Has(LogLevel.Warning, "Can't parse this string: " + text));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void GenerateKey_of_no_length_is_empty(int length)
    {
        Assert.Equal(string.Empty, vx_DataBaseUtils.GenerateKey(length));
    }

    [Fact]
    public void GenerateKey_draws_only_from_the_key_alphabet_and_reaches_all_of_it()
    {
        // The lower-case part repeats o, u and w and lacks i, j and k, so the 62 positions hold 59
        // different characters. That is why the final check compares with the distinct count and
        // not with the length.
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789abcdefghlmnopqrustowuvwxyz";
        Assert.Equal(8, vx_DataBaseUtils.GenerateKey(8).Length);
        var seen = new HashSet<char>();
        for (var i = 0; i < 400; i++)
        {
            foreach (var c in vx_DataBaseUtils.GenerateKey(8))
            {
                Assert.Contains(c, alphabet);
                seen.Add(c);
            }
        }
        // 3200 draws over 62 positions: missing a letter would be a broken draw, not bad luck.
        Assert.Equal(alphabet.Distinct().Count(), seen.Count);
    }

    /// <summary>
    /// Hours wrap at a day: 90000 seconds is 25 hours and shows as 01h. NaN and infinity show as
    /// zero time.
    /// </summary>
    [Theory]
    [InlineData(59f, "00h:00m")]
    [InlineData(3660f, "01h:01m")]
    [InlineData(90000f, "01h:00m")]
    [InlineData(float.NaN, "00h:00m")]
    [InlineData(float.PositiveInfinity, "00h:00m")]
    public void TimeFormat_shows_hours_of_the_day_and_minutes(float seconds, string expected)
    {
        Assert.Equal(expected, vx_DataBaseUtils.TimeFormat(seconds));
    }

    /// <summary>
    /// The int overload must not go through float. 16,777,259 is 194 days plus 4 h 20 min 59 s, and
    /// one second more would already show 21 minutes.
    /// </summary>
    [Theory]
    [InlineData(3660, "01h:01m")]
    [InlineData(16_777_259, "04h:20m")]     // a float would round this up into the next minute
    [InlineData(int.MaxValue, "03h:14m")]
    public void Stored_whole_seconds_are_shown_exactly_at_any_total(int seconds, string expected)
    {
        Assert.Equal(expected, vx_DataBaseUtils.TimeFormat(seconds));
    }

    /// <summary>
    /// Matching is case-sensitive, one hit is enough, and an empty list matches nothing.
    /// </summary>
    [Theory]
    [InlineData("the red fox", new[] { "blue", "fox" }, true)]
    [InlineData("the red fox", new[] { "Fox" }, false)]
    [InlineData("the red fox", new string[0], false)]
    public void ContainsAny_is_an_ordinal_substring_search(string haystack, string[] needles, bool expected)
    {
        Assert.Equal(expected, vx_DataBaseUtils.ContainsAny(haystack, needles));
    }
}
