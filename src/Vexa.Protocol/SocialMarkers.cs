using System.Collections.Immutable;

namespace Vexa.Protocol;

/// <summary>
/// The words of the friends, party and push replies. As with the other markers, no refusal holds
/// one of the header words, or the game would read it as data.
/// </summary>
public static class SocialMarkers
{
    /// <summary>"friendlist|friends|maxFriends", then the lines below.</summary>
    public const string FriendList = "friendlist";

    /// <summary>"friend|nick|presence|server|match" (server and match empty unless in a match).</summary>
    public const string FriendLine = "friend";

    /// <summary>"incoming|nick": a request waiting for the caller's answer.</summary>
    public const string IncomingLine = "incoming";

    /// <summary>"outgoing|nick": the caller's own request, still waiting.</summary>
    public const string OutgoingLine = "outgoing";

    /// <summary>"blocked|nick": a player the caller blocked.</summary>
    public const string BlockedLine = "blocked";

    /// <summary>"partyinfo|id|leader|members|maxMembers", then member, invited and invite lines.</summary>
    public const string PartyInfo = "partyinfo";

    /// <summary>The caller is in no party; invite lines may follow.</summary>
    public const string NoParty = "noparty";

    /// <summary>"member|nick|presence", the leader first, then by joining.</summary>
    public const string MemberLine = "member";

    /// <summary>"invited|nick": an invitation of this party still waiting.</summary>
    public const string InvitedLine = "invited";

    /// <summary>"invite|party|leader": an invitation to the caller. Also a push event.</summary>
    public const string InviteLine = "invite";

    /// <summary>The push channel's first line once the player is connected.</summary>
    public const string Ready = "ready";

    /// <summary>Push event "party|id": the caller's party changed; read it again.</summary>
    public const string PartyChanged = "party";

    /// <summary>Push event "friends": the friend list changed; read it again.</summary>
    public const string FriendsChanged = "friends";

    /// <summary>Push event "partymatch|id": the leader found a match; search to get its own ticket to it.</summary>
    public const string PartyMatch = "partymatch";

    /// <summary>Extra field of a search's reply for a member of a party: "…|party|id|members".</summary>
    public const string PartyField = "party";

    public static ImmutableArray<string> All { get; } = [FriendList, PartyInfo, NoParty, PartyMatch];

    public static bool AnyIn(string text) =>
        Markers.AnyIn(text) || All.Any(m => text.Contains(m, StringComparison.Ordinal));
}
