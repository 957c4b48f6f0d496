/*
 * Checks how the pipe-separated text replies of the account service are split into fields, trimmed
 * and stripped of line breaks.
 */
using Vexa.Game.Account;

namespace Vexa.Game.Tests.Account;

public class AccountReplyReaderTests
{
    /// <summary>
    /// Fields after the second are ignored. A version that is present but blank reads as empty,
    /// while a reply without a separator gives null.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.7|1.0\n", "203.0.113.7", "1.0")]
    [InlineData("203.0.113.7|1.0|later fields\r\n", "203.0.113.7", "1.0")]
    [InlineData(" 203.0.113.7 |", "203.0.113.7", "")]
    [InlineData("203.0.113.7\n", "203.0.113.7", null)]
    [InlineData("", "", null)]
    public void The_start_up_reply_gives_the_address_and_the_version_without_the_line_break(string body, string address, string? version)
    {
        var reply = StartUpReply.Read(body);

        Assert.Equal(address, reply.Address);
        Assert.Equal(version, reply.GameVersion);
    }

    /// <summary>
    /// A blank second field counts as no token, so callers get null and never an empty token.
    /// </summary>
    [Theory]
    [InlineData("success|abc123\n", "abc123")]
    [InlineData("success| abc123 |x", "abc123")]
    [InlineData("success|", null)]
    [InlineData("success|  \n", null)]
    [InlineData("success", null)]
    [InlineData("", null)]
    public void The_password_change_reply_gives_the_new_token_only_when_one_was_sent(string body, string? token) =>
        Assert.Equal(token, PasswordChangeReply.NewSessionToken(body));
}
