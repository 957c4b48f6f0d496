/*
 * Pairs the sentence a player reads with a short label for metrics. Instances come from the fixed
 * fields or the factory methods, and both end in the private constructor, which rejects a text
 * holding a success marker. Code such as RequestForm throws a refusal inside a RefusalException,
 * and Reply.Refuse turns one into a status 200 body, keeping the label beside it for RequestMeter
 * to count. Instances do not change after construction, so the shared fields can serve concurrent
 * requests.
 */
namespace Vexa.AccountService.Protocol;

/// <summary>
/// A refusal the player can read. It never echoes what the client sent, and it is checked to carry
/// no success marker, so no input can turn a refusal into something the client takes for success.
/// </summary>
public sealed class Refusal
{
    private Refusal(string label, string text)
    {
        // Tested before the properties are set, so no instance ever exists with a marker in its
        // text. For the static fields the throw happens during type initialization and takes down
        // the whole class; for the factory methods it happens at the call.
        if (Markers.AnyIn(text))
        {
            throw new ArgumentException("A refusal text would be read as a success marker.", nameof(text));
        }

        Text = text;
        // Must differ from Reply.AnsweredLabel ("ok"): Reply.IsRefusal compares only the label, so
        // an "ok" refusal would be counted as a normal answer.
        Label = label;
    }

    public string Text { get; }

    /// <summary>A short fixed name of the refusal, for metrics and log lines (the text may carry numbers).</summary>
    public string Label { get; }

    /// <summary>
    /// Refusals made this way share the label "other" and cannot be told apart in the metrics; use
    /// the overload with a label where that matters.
    /// </summary>
    public static Refusal Of(string text) => new("other", text);

    /// <summary>A refusal of an area's own, with the short name its metrics and log lines use.</summary>
    public static Refusal Of(string label, string text) => new(label, text);

    /// <summary>
    /// RequestForm.Required uses this for an empty value as well as an absent field.
    /// </summary>
    public static Refusal MissingField(string field) => new("missing_field", $"Missing field: {field}.");

    /// <summary>
    /// The limit itself is allowed: with the default of 256, a value of 256 characters passes and
    /// 257 is refused.
    /// </summary>
    public static Refusal TooLong(string field) => new("too_long", $"The field {field} is too long.");

    /// <summary>
    /// Also the answer for whole numbers outside the int range: RequestForm.RequiredInt refuses
    /// "3000000000" just as it does "12.5".
    /// </summary>
    public static Refusal NotANumber(string field) => new("not_a_number", $"The field {field} must be a whole number.");

    public static Refusal Repeated(string field) => new("repeated", $"The field {field} was sent more than once.");

    public static Refusal NotText(string field) => new("not_text", $"The field {field} is not valid text.");

    /// <summary>
    /// Stands for a missing or empty hash, while BadSignature means a hash was sent but did not
    /// match.
    /// </summary>
    public static readonly Refusal NotSigned = new("not_signed", "This request must be signed.");
    public static readonly Refusal BadSignature = new("bad_signature", "The request signature does not match.");
    public static readonly Refusal NoSession = new("no_session", "Your session has ended, please sign in again.");
    public static readonly Refusal UnknownType = new("unknown_type", "Unknown request type.");
    public static readonly Refusal NotAForm = new("not_a_form", "The request must be a form post.");
    public static readonly Refusal TooLarge = new("too_large", "The request is too large.");
    public static readonly Refusal TooManyRequests = new("too_many_requests", "Too many requests from your address, please wait a minute and try again.");
    public static readonly Refusal Busy = new("busy", "The server is busy, please try again in a moment.");
    /// <summary>
    /// Reply.Fault borrows only this text: it sends status 500 and the label "fault", not
    /// "server_fault".
    /// </summary>
    public static readonly Refusal ServerFault = new("server_fault", "Something went wrong on the server, please try again later.");
    public static readonly Refusal StoreUnavailable = new("store_unavailable", "The account database is not reachable right now, please try again in a moment.");
    public static readonly Refusal LimitsUnavailable = new("limits_unavailable", "The server can't check request limits right now, please try again in a moment.");
    public static readonly Refusal PasswordTooLong = new("password_too_long", "The password is too long.");
    public static readonly Refusal NegativeValue = new("negative_value", "Values can't be negative.");
    public static readonly Refusal NegativeCoins = new("negative_coins", "A coin total can't be below 0.");
    public static readonly Refusal TicketOpen = new("ticket_open", "You already have an open ticket; close it before writing a new one.");
    public static readonly Refusal TicketNotFound = new("ticket_not_found", "That ticket was not found.");
    public static readonly Refusal StaffOnly = new("staff_only", "Only administrators and moderators can list or answer support requests.");
    public static readonly Refusal EmptyAnswer = new("empty_answer", "The answer to the ticket has no text.");
    public static readonly Refusal AnswerTooLong = new("answer_too_long", "The answer to the ticket is too long.");
    public static readonly Refusal BadName = new("bad_name", "Names may hold only letters, digits, underscores and spaces, in the allowed length.");
    public static readonly Refusal NickFiltered = new("nick_filtered", "Your nick name is or contains a word that is not allowed.");
    public static readonly Refusal NickSameAsLogin = new("nick_same_as_login", "Nick name can't be the same as the login name.");

    public static readonly Refusal ChecksInFlight = new("checks_in_flight", "Too many sign-ins for this account at once, please try again in a moment.");

    /// <summary>
    /// Rounds up so the player is not told to return too early, and shows at least 1: 61.2 seconds
    /// left reads as 62, and zero or a negative rest as 1.
    /// </summary>
    public static Refusal LockedOut(TimeSpan left) =>
        new("locked_out", $"Too many failed sign-ins for this account, please wait {Math.Max(1, (int)Math.Ceiling(left.TotalSeconds))} seconds.");

    public static Refusal PasswordTooShort(int minimum) => new("password_too_short", $"The password must be at least {minimum} characters.");
}
