using System.Globalization;
using System.Text.RegularExpressions;

namespace Vexa.Game.Account;

/// <summary>
/// The checks a new account passes on the device before anything is sent, in the order the
/// player sees their messages. Each failure carries the message-line text and, when it
/// differs or is logged too, the log text.
/// </summary>
public static partial class RegistrationForm
{
    public readonly record struct Refusal(string Message, string? LogLine);

    public static readonly string LoginNameTooLong = string.Format(CultureInfo.InvariantCulture,
        "Login name can have at most <b>{0}</b> characters.", AccountLimits.MaxNameLength);

    public static readonly string NickNameLength = string.Format(CultureInfo.InvariantCulture,
        "Nick name must have <b>{0}</b> to <b>{1}</b> characters.", AccountLimits.MinNameLength, AccountLimits.MaxNameLength);

    public static readonly string PasswordTooLong = string.Format(CultureInfo.InvariantCulture,
        "Your password can have at most <b>{0}</b> characters.", AccountLimits.MaxPasswordLength);

    public static readonly string EmailTooLong = string.Format(CultureInfo.InvariantCulture,
        "The e-mail address can have at most <b>{0}</b> characters.", AccountLimits.MaxEmailLength);

    // \z, not $: "$" also matches before a final line feed, and "name\n" would pass.
    [GeneratedRegex(@"^[a-zA-Z0-9_ ]+\z")]
    private static partial Regex UserNamePattern();

    [GeneratedRegex(@"^[-!#$%&'*+/0-9=?A-Z^_a-z{|}~](\.?[-!#$%&'*+/0-9=?A-Z^_a-z{|}~])*@[a-zA-Z](-?[a-zA-Z0-9])*(\.[a-zA-Z](-?[a-zA-Z0-9])*)+\z")]
    private static partial Regex EmailPattern();

    [GeneratedRegex("[^a-zA-Z0-9 ]")]
    private static partial Regex NotLoginNameCharacter();

    public static bool IsUsername(string? username) =>
        username is not null && !username.Any(char.IsControl) && UserNamePattern().IsMatch(username);

    public static bool IsValidEmailAddress(string? emailaddress)
    {
        if (emailaddress is null)
        {
            return false;
        }
        try
        {
            return EmailPattern().IsMatch(emailaddress);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }

    /// <summary>The login name as the field keeps it: ASCII letters, digits and spaces only.</summary>
    public static string CleanLoginName(string text) => NotLoginNameCharacter().Replace(text, string.Empty);

    /// <summary>Presence checks; null when everything needed is filled.</summary>
    public static Refusal? AllFill(string u, string n, string p, string r, string e, bool emailRequired)
    {
        if (string.IsNullOrEmpty(u))
        {
            return new("Login name is empty", "Login name is empty");
        }
        if (string.IsNullOrEmpty(n))
        {
            return new("Nick name is empty", "Nick Name is empty");
        }
        if (string.IsNullOrEmpty(p))
        {
            return new("Password is empty", "Password is empty");
        }
        if (string.IsNullOrEmpty(r))
        {
            return new("Re-password is empty", "Re-password is empty");
        }
        if (emailRequired)
        {
            if (string.IsNullOrEmpty(e))
            {
                return new("Email is empty", "Email is empty");
            }
            if (e.Length > AccountLimits.MaxEmailLength)
            {
                return new(EmailTooLong, EmailTooLong);
            }
            if (!IsValidEmailAddress(e))
            {
                return new("The given email is not a email format.", "The given email is not a email format.");
            }
        }
        return null;
    }

    /// <summary>Every check of the register button; null when the request may go out.</summary>
    public static Refusal? Check(string u, string n, string p, string r, string e, vx_WardenDataBase settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (AllFill(u, n, p, r, e, settings.RequiredEmailVerification) is { } missing)
        {
            return missing;
        }
        if (p.Length < settings.MinPasswordLenght)
        {
            return Say(string.Format(CultureInfo.InvariantCulture, "your password must be at least <b>{0}</b> characters", settings.MinPasswordLenght));
        }
        // The service refuses these lengths too; said here, the player learns the limit, not
        // "Unknown error" after a round trip.
        if (p.Length > AccountLimits.MaxPasswordLength)
        {
            return Say(PasswordTooLong);
        }
        if (r != p)
        {
            return Say("Passwords doesn't match.");
        }
        if (u.Length <= 2)
        {
            return Say("Login name need have at least 3 or more characters length.");
        }
        if (u.Length > AccountLimits.MaxNameLength)
        {
            return Say(LoginNameTooLong);
        }
        if (n.Length is < AccountLimits.MinNameLength or > AccountLimits.MaxNameLength)
        {
            return Say(NickNameLength);
        }
        if (!IsUsername(u))
        {
            return Say("Login Name contain not allowed characters.");
        }
        if (!IsUsername(n))
        {
            return Say("Nick Name contain not allowed characters.");
        }
        if (settings.FilterUserNames && settings.FilterName(n))
        {
            return Say("Your nick name is or contain an word that is not allowed.");
        }
        if (string.Equals(n, u, StringComparison.Ordinal))
        {
            return Say("Nick name can't be same as Login Name.");
        }
        return null;
    }

    private static Refusal Say(string message) => new(message, null);
}
