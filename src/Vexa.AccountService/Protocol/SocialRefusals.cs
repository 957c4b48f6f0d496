/*
 * Holds the refusals for friend and party requests, told apart in metrics by the label prefixes
 * "social_" and "party_". Fixed sentences are static fields built once; those carrying a limit or
 * a nick are methods that build a new object per call. Both kinds go through Make, which tests the
 * text against the social and clan markers before Refusal.Of tests it against the general ones. A
 * bad fixed text therefore fails when the class is initialized, a bad variable one only when its
 * method runs.
 */
namespace Vexa.AccountService.Protocol;

/// <summary>What vx_Friends.php, vx_Party.php and a party's search answer when they will not do what was asked.</summary>
public static class SocialRefusals
{
    public static readonly Refusal Banned = Make("social_banned", "Your account is banned, so it can't make friends or parties.");
    public static readonly Refusal NoSuchPlayer = Make("social_no_such_player", "There is no player with that nick.");
    public static readonly Refusal NotYourself = Make("social_not_yourself", "You can't do that to yourself.");
    public static readonly Refusal AlreadyFriends = Make("social_already_friends", "You are already friends.");
    public static readonly Refusal AlreadyAsked = Make("social_already_asked", "You have already asked that player; wait for an answer.");
    public static readonly Refusal YouBlocked = Make("social_you_blocked", "You blocked that player; unblock them first.");
    public static readonly Refusal NoRequest = Make("social_no_request", "There is no friend request from that player.");
    public static readonly Refusal NotAsked = Make("social_not_asked", "You have not asked that player.");
    public static readonly Refusal NotFriends = Make("social_not_friends", "That player is not your friend.");
    public static readonly Refusal NotBlocked = Make("social_not_blocked", "You have not blocked that player.");
    public static readonly Refusal TheirListFull = Make("social_their_list_full", "That player's friend list is full.");
    public static readonly Refusal LeaderOnly = Make("party_leader_only", "Only the party's leader can do that.");
    public static readonly Refusal FriendsAndClanOnly = Make("party_friends_only", "You can invite only your friends and clan mates.");
    public static readonly Refusal AlreadyInYourParty = Make("party_already_member", "That player is already in your party.");
    public static readonly Refusal InAParty = Make("party_in_a_party", "You are already in a party; leave it first.");
    public static readonly Refusal NotInParty = Make("party_not_member", "You are not in a party.");
    public static readonly Refusal NotAMember = Make("party_not_a_member", "That player is not in your party.");
    public static readonly Refusal InvitationGone = Make("party_invitation_gone", "That invitation is not open any more.");
    /// <summary>
    /// Meant for a member, not the leader: the search is the leader's to start, so the text tells
    /// the player to wait and not to retry.
    /// </summary>
    public static readonly Refusal LeaderSearches = Make("party_leader_searches",
        "Your party's leader looks for a match for the whole party; wait for their search.");
    public static readonly Refusal NoRoomForParty = Make("party_no_room",
        "No match has room for your whole party right now. The party waits; please try again in a moment.");

    /// <summary>
    /// The limit appears only in the sentence: 50 gives "(50 friends)", while the label stays
    /// "social_list_full", so changing the limit does not split the metric into new series.
    /// </summary>
    public static Refusal ListFull(int limit) => Make("social_list_full", $"Your friend list is full ({limit} friends); remove one first.");

    public static Refusal TooManyAsks(int limit) =>
        Make("social_too_many_asks", $"You can wait on at most {limit} friend requests at once; take one back or wait for an answer.");

    public static Refusal PartyFull(int limit) => Make("party_full", $"That party is full ({limit} players).");

    /// <summary>
    /// The nick goes into the text only, never the label, which keeps player names out of metrics
    /// and the number of label values small. As the text differs by player, the marker test has to
    /// run on the finished sentence at each call.
    /// </summary>
    public static Refusal MemberOffline(string nick) => Make("party_member_offline", $"Your party waits: {nick} is not online.");

    /// <summary>
    /// Kept apart from MemberOffline by its own label, so the metrics show whether parties wait for
    /// absent members or for ones still in a match.
    /// </summary>
    public static Refusal MemberPlaying(string nick) => Make("party_member_playing", $"Your party waits: {nick} is still in a match.");

    /// <summary>
    /// Throws instead of returning a refusal that the client could take for a real social or clan
    /// reply. A new friend or party refusal should be made here, since Refusal.Of alone tests
    /// neither of these two marker sets.
    /// </summary>
    private static Refusal Make(string label, string text) =>
        Vexa.Protocol.SocialMarkers.AnyIn(text) || Vexa.Protocol.ClanMarkers.AnyIn(text)
            ? throw new ArgumentException("A refusal would be read as a reply.", nameof(text))
            : Refusal.Of(label, text);
}
