/*
 * Turns the body of a refused reply into the text to show, with a flag that is true only for the
 * not-active code. A body that parses as an integer is matched against LoginErrorCode; any other
 * is quoted back as an unknown error.
 */
using System.Globalization;

namespace Vexa.Game.Account;

/// <summary>What the account screens show for a refused reply body.</summary>
public readonly record struct ErrorMessage(string Text, bool ShowsInactivePanel)
{
    /// <summary>Panel the screen switches to after an "account not yet active" refusal.</summary>
    public const int InactivePanel = 2;

    public static ErrorMessage For(string? body)
    {
        // A null body reads as an empty one, giving just "Unknown error: ".
        body ??= string.Empty;
        // Surrounding white space and a leading sign still parse; a number outside int range does
        // not.
        if (!int.TryParse(body, NumberStyles.Integer, CultureInfo.InvariantCulture, out var code))
        {
            return new("Unknown error: " + body, false);
        }
        // The cast checks nothing, so an unlisted number reaches the last arm.
        return (LoginErrorCode)code switch
        {
            LoginErrorCode.UserNotExist => new("User with this name not exist", false),
            LoginErrorCode.PasswordIncorrect => new("Password is incorrect!", false),
            LoginErrorCode.UserAlreadyRegister => new("User with this name already exist", false),
            LoginErrorCode.InvalidEmail => new("Invalid email address please type a valid email.", false),
            LoginErrorCode.EmailExist => new("The email is already taken, please try new.", false),
            LoginErrorCode.EmailNotSend => new("Email can't be send.", false),
            LoginErrorCode.NotActive => new("Your account is not active yet, verify your email to active.", true),
            LoginErrorCode.UserNotFound => new("User not found, have you sign out?", false),
            LoginErrorCode.UserAndEmailNotFound => new("User or email is not found, or they are not of the same account.", false),
            LoginErrorCode.WrongResetKey => new("Wrong Reset Key.", false),
            _ => new("Error code not define: " + body, false),
        };
    }
}
