namespace Vexa.Game.Account.Service;

/// <summary>How a request to the account service failed to bring back words the game can read.</summary>
public enum AccountFailureKind
{
    /// <summary>No complete reply came: refused, unresolvable, timed out, cut off or aborted.</summary>
    Network,

    /// <summary>A reply came with an error status; its body is an error page, not the script's answer.</summary>
    Http,

    /// <summary>A reply came with a good status but nothing readable in it: empty, or not text.</summary>
    Unreadable,
}

/// <summary>
/// One failed request: what kind of failure, the sentence the player is shown and the technical
/// line for the log (the transport's error text, or the reply's bytes described, never shown as text).
/// </summary>
public sealed record AccountFailure(AccountFailureKind Kind, string Message, string LogLine)
{
    /// <summary>Failed at the network or HTTP level: the script never answered.</summary>
    public bool InTransport => Kind is AccountFailureKind.Network or AccountFailureKind.Http;
}
