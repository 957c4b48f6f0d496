namespace Vexa.AccountService.Protocol;

/// <summary>
/// A refusal the player can read. It never echoes what the client sent, and it is checked to carry
/// no success marker, so no input can turn a refusal into something the client takes for success.
/// </summary>
public sealed class Refusal
{
    private Refusal(string text)
    {
        if (Markers.AnyIn(text))
        {
            throw new ArgumentException("A refusal text would be read as a success marker.", nameof(text));
        }

        Text = text;
    }

    public string Text { get; }

    public static Refusal Of(string text) => new(text);

    public static Refusal MissingField(string field) => new($"Missing field: {field}.");

    public static Refusal TooLong(string field) => new($"The field {field} is too long.");

    public static Refusal NotANumber(string field) => new($"The field {field} must be a whole number.");

    public static Refusal Repeated(string field) => new($"The field {field} was sent more than once.");

    public static Refusal NotText(string field) => new($"The field {field} is not valid text.");

    public static readonly Refusal NotSigned = new("This request must be signed.");
    public static readonly Refusal BadSignature = new("The request signature does not match.");
    public static readonly Refusal NoSession = new("Your session has ended, please sign in again.");
    public static readonly Refusal UnknownType = new("Unknown request type.");
    public static readonly Refusal NotAForm = new("The request must be a form post.");
    public static readonly Refusal TooLarge = new("The request is too large.");
    public static readonly Refusal TooManyRequests = new("Too many requests from your address, please wait a minute and try again.");
    public static readonly Refusal Busy = new("The server is busy, please try again in a moment.");
    public static readonly Refusal ServerFault = new("Something went wrong on the server, please try again later.");
    public static readonly Refusal StoreUnavailable = new("The account database is not reachable right now, please try again in a moment.");
    public static readonly Refusal LimitsUnavailable = new("The server can't check request limits right now, please try again in a moment.");
    public static readonly Refusal PasswordTooLong = new("The password is too long.");
    public static readonly Refusal NegativeValue = new("Values can't be negative.");
    public static readonly Refusal NegativeCoins = new("A coin total can't be below 0.");
    public static readonly Refusal TicketOpen = new("You already have an open ticket; close it before writing a new one.");
    public static readonly Refusal TicketNotFound = new("That ticket was not found.");
    public static readonly Refusal StaffOnly = new("Only administrators and moderators can list or answer support requests.");
    public static readonly Refusal EmptyAnswer = new("The answer to the ticket has no text.");
    public static readonly Refusal AnswerTooLong = new("The answer to the ticket is too long.");
    public static readonly Refusal BadName = new("Names may hold only letters, digits, underscores and spaces, in the allowed length.");
    public static readonly Refusal NickFiltered = new("Your nick name is or contains a word that is not allowed.");
    public static readonly Refusal NickSameAsLogin = new("Nick name can't be the same as the login name.");

    public static Refusal LockedOut(TimeSpan left) =>
        new($"Too many failed sign-ins for this account, please wait {Math.Max(1, (int)Math.Ceiling(left.TotalSeconds))} seconds.");

    public static Refusal PasswordTooShort(int minimum) => new($"The password must be at least {minimum} characters.");
}
