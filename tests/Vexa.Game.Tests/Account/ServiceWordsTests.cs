/*
 * Pins which reply texts count as a sentence fit for the player, as opposed to protocol words,
 * markup or damaged text.
 */
using Vexa.Game.Account;

namespace Vexa.Game.Tests.Account;

public sealed class ServiceWordsTests
{
    /// <summary>
    /// "error" and the findmatch line are answers for the program; the others fail on line breaks,
    /// tags, padding, a replacement character or a missing full stop.
    /// </summary>
    [Theory]
    [InlineData("No match server has room right now. Please try again in a moment.", true)]
    [InlineData("Your session has ended, please sign in again.", true)]
    [InlineData("Is the service up?", true)]
    [InlineData("none", false)]
    [InlineData("8", false)]
    [InlineData("", false)]
    [InlineData("error", false)]
    [InlineData("findmatch|127.0.0.1|7777", false)]
    [InlineData("Two lines.\nOf text.", false)]
    [InlineData("<b>Fatal error</b> in line 3.", false)]
    [InlineData(" Padded words. ", false)]
    [InlineData("Mangled \uFFFD text.", false)]
    [InlineData("Words that never end like a sentence", false)]
    public void Only_a_short_sentence_counts_as_the_services_words_for_the_player(string text, bool sentence) =>
        Assert.Equal(sentence, ServiceWords.IsSentence(text));

    [Fact]
    public void A_sentence_too_long_for_a_message_line_is_not_shown()
    {
        // The ending adds three characters, giving 153 here and three over the limit below.
        Assert.True(ServiceWords.IsSentence(new string('a', 150) + " b."));
        Assert.False(ServiceWords.IsSentence(new string('a', ServiceWords.MaxLength) + " b."));
    }
}
