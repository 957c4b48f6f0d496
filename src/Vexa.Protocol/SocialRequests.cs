namespace Vexa.Protocol;

/// <summary>
/// The "type" field of a vx_Friends.php request. Each is signed over the login name followed by the
/// type number, names the account in "name" and carries the session token as its last field "token".
/// Every type but <see cref="List"/> names the other player by nick name in "nick".
/// </summary>
public enum FriendRequestType
{
    /// <summary>The caller's friends with their presence, the requests both ways and the blocked players.</summary>
    List = 1,

    /// <summary>Asks that player to be friends (or accepts at once when they had asked the caller).</summary>
    Ask = 2,

    Accept = 3,

    Refuse = 4,

    /// <summary>Takes back the caller's own request.</summary>
    Cancel = 5,

    Remove = 6,

    /// <summary>Ends any friendship and request with that player; their requests and invitations no longer arrive.</summary>
    Block = 7,

    Unblock = 8,
}

/// <summary>The "type" field of a vx_Party.php request, signed like <see cref="FriendRequestType"/>.</summary>
public enum PartyRequestType
{
    /// <summary>The caller's party, or "noparty", with the invitations waiting for the caller.</summary>
    Read = 1,

    /// <summary>"nick": a friend or clan mate; the caller leads the party this makes when they had none.</summary>
    Invite = 2,

    /// <summary>"party": the number of the party whose invitation is taken.</summary>
    Accept = 3,

    /// <summary>"party": the invitation turned down.</summary>
    Refuse = 4,

    /// <summary>Leaves the party; a leader who leaves hands it to the member who joined first.</summary>
    Leave = 5,

    /// <summary>"nick": the member the leader sends out.</summary>
    Kick = 6,
}

/// <summary>Where a player is, as their friends see it.</summary>
public static class Presence
{
    public const string Offline = "offline";
    public const string Lobby = "lobby";
    public const string Searching = "searching";
    public const string InMatch = "match";
}
