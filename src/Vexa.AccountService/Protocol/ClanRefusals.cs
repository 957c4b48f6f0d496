/*
 * Holds the refusals for clan requests as ready-made objects, plus a method for the one whose text
 * carries a caller's limit. All of them go through Make, which tests the text against the clan
 * markers and passes it to Refusal.Of, where the constructor tests it against the general markers.
 * The fields are filled when the class is initialized, so one text that fails either test surfaces
 * as a TypeInitializationException and makes the whole class unusable, not just that field.
 */
namespace Vexa.AccountService.Protocol;

/// <summary>What vx_Clan.php answers when it will not do what was asked. None holds a marker of any reply.</summary>
public static class ClanRefusals
{
    public static readonly Refusal Banned = Make("clan_banned", "Your account is banned, so it can't take part in clans.");
    /// <summary>
    /// The lengths come from ClanFields, so the sentence follows a change there; the allowed
    /// characters are typed out and must be kept in step by hand.
    /// </summary>
    public static readonly Refusal BadName = Make("clan_bad_name",
        $"A clan name must be {ClanFields.MinNameLength} to {ClanFields.MaxNameLength} letters, digits, spaces, dots, dashes or underscores.");
    public static readonly Refusal BadTag = Make("clan_bad_tag", $"A clan tag must be {ClanFields.MinTagLength} to {ClanFields.MaxTagLength} letters or digits.");
    public static readonly Refusal NameTaken = Make("clan_name_taken", "A clan with that name already exists.");
    public static readonly Refusal TagTaken = Make("clan_tag_taken", "A clan with that tag already exists.");
    public static readonly Refusal AlreadyInClan = Make("clan_already_member", "You are already in a clan; leave it first.");
    public static readonly Refusal NotInClan = Make("clan_not_member", "You are not in a clan.");
    public static readonly Refusal NotFound = Make("clan_not_found", "That clan was not found.");
    public static readonly Refusal Full = Make("clan_full", "That clan is full.");
    public static readonly Refusal AlreadyAsked = Make("clan_already_asked", "You have already asked to join that clan.");
    public static readonly Refusal NoSuchAsk = Make("clan_no_such_ask", "There is no request to join from that player.");
    public static readonly Refusal NotAsked = Make("clan_not_asked", "You have not asked to join that clan.");
    public static readonly Refusal LeaderOnly = Make("clan_leader_only", "Only the clan's leader can do that.");
    public static readonly Refusal OfficersOnly = Make("clan_officers_only", "Only the clan's leader and officers can do that.");
    public static readonly Refusal NoSuchMember = Make("clan_no_such_member", "That player is not in your clan.");
    public static readonly Refusal OfficerLimit = Make("clan_officer_limit", "Officers can remove members, but not other officers or the leader.");
    public static readonly Refusal NotYourself = Make("clan_not_yourself", "You can't do that to yourself.");
    public static readonly Refusal LeaderRole = Make("clan_leader_role", "The leader's rank changes only by handing over the leadership.");
    /// <summary>
    /// The role numbers are literal text here, so renumbering the roles means editing this sentence
    /// too.
    /// </summary>
    public static readonly Refusal BadRole = Make("clan_bad_role", "The rank must be 1 (member) or 2 (officer).");
    public static readonly Refusal BadSwitch = Make("clan_bad_switch", "The fields accept and open must be 0 or 1.");
    public static readonly Refusal JoinedElsewhere = Make("clan_joined_elsewhere", "That player has joined another clan meanwhile.");

    /// <summary>
    /// Built per call because the limit varies: 5 gives "at most 5 clans at once". The label stays
    /// fixed, so metrics count one name whatever the limit.
    /// </summary>
    public static Refusal TooManyAsks(int limit) =>
        Make("clan_too_many_asks", $"You can wait on at most {limit} clans at once; take one request back or wait for an answer.");

    /// <summary>
    /// New clan refusals belong here and not directly on Refusal.Of, which does not run the clan
    /// marker test.
    /// </summary>
    private static Refusal Make(string label, string text) =>
        ClanMarkers.AnyIn(text)
            ? throw new ArgumentException("A clan refusal would be read as a reply.", nameof(text))
            : Refusal.Of(label, text);
}
