/*
 * Checks how ErrorMessage.For turns the body of a service reply into the text for the player and a
 * flag for the inactive-account panel. A body that is a known number gets its message, an unknown
 * number is reported as undefined, and anything that is not a number is quoted as an unknown
 * error.
 */
using Vexa.Game.Account;

namespace Vexa.Game.Tests.Account;

public class ErrorMessageTests
{
    /// <summary>
    /// The fallback texts quote the body untrimmed: " -4" parses as a number, yet its leading blank
    /// stays in the message.
    /// </summary>
    [Theory]
    [InlineData("1", "User with this name not exist")]
    [InlineData("2", "Password is incorrect!")]
    [InlineData("3", "User with this name already exist")]
    [InlineData("4", "Invalid email address please type a valid email.")]
    [InlineData("5", "The email is already taken, please try new.")]
    [InlineData("6", "Email can't be send.")]
    [InlineData("8", "User not found, have you sign out?")]
    [InlineData("9", "User or email is not found, or they are not of the same account.")]
    [InlineData("11", "Wrong Reset Key.")]
    [InlineData("10", "Error code not define: 10")]
    [InlineData("0", "Error code not define: 0")]
    [InlineData(" -4", "Error code not define:  -4")]
    [InlineData("", "Unknown error: ")]
    [InlineData("<html>500</html>", "Unknown error: <html>500</html>")]
    public void Each_reply_code_has_its_message(string body, string message)
    {
        var result = ErrorMessage.For(body);
        Assert.Equal(message, result.Text);
        Assert.False(result.ShowsInactivePanel);
    }

    /// <summary>
    /// Code 7 alone among the tested codes raises the panel flag, and line breaks around the number
    /// do not matter.
    /// </summary>
    [Theory]
    [InlineData("7")]
    [InlineData("\n7\n")]
    public void Not_active_shows_its_message_and_the_inactive_panel(string body)
    {
        var result = ErrorMessage.For(body);
        Assert.Equal("Your account is not active yet, verify your email to active.", result.Text);
        Assert.True(result.ShowsInactivePanel);
    }
}
