namespace Vexa.Game.Account.Service;

/// <summary>
/// Every request the game makes of the account service, one operation each. An implementation owns
/// the scripts' URLs, the signing, the session token and the field names; callers hand over only the
/// player's values and read the <see cref="AccountCall"/> they get back.
/// </summary>
public interface IAccountService
{
    /// <summary>The ban list script, for the sign-in scene's ban list checker.</summary>
    string BanListUrl { get; }

    /// <summary>The device's public address and the current game version.</summary>
    AccountCall StartUp();

    AccountCall SignIn(string name, string password);

    /// <summary>A new account with the device's first coins; the e-mail goes only when the service verifies it.</summary>
    AccountCall Register(string name, string nick, string password, string email, int coins, string address);

    AccountCall ChangePassword(int id, string password, string newPassword);

    /// <summary>Reset step 1: the service mails <paramref name="key"/> to the account's e-mail.</summary>
    AccountCall SendResetKey(string name, string email, string key);

    /// <summary>Reset step 2: the new password, with the key from the e-mail.</summary>
    AccountCall ResetPassword(string name, string password, string key);

    AccountCall SavePlayTime(string loginName, int seconds);

    AccountCall SaveStatistics(string loginName, int kills, int deaths, int score);

    /// <summary>The signed-in player's own kills, deaths, score and play time as the service holds them.</summary>
    AccountCall ReadRecord(string loginName);

    /// <summary>Makes <paramref name="coins"/> the account's coin total.</summary>
    AccountCall WriteCoins(int id, int coins);

    /// <summary>Whether <paramref name="loginName"/> is on the ban list.</summary>
    AccountCall CheckBan(string loginName);

    /// <summary>The same question through the user look-up.</summary>
    AccountCall LookUpBan(string loginName);

    AccountCall BanSelf(string loginName, string reason, string address);

    AccountCall Ranking(int top);

    AccountCall CheckTicket(string nickName);

    AccountCall SubmitTicket(string nickName, string title, string content);

    AccountCall CloseTicket(string nickName, int id);

    /// <summary>Staff only: every ticket that is not closed.</summary>
    AccountCall ListTickets(string nickName);

    /// <summary>Staff only: <paramref name="reply"/> becomes the answer of ticket <paramref name="id"/>.</summary>
    AccountCall AnswerTicket(string nickName, int id, string reply);

    /// <summary>Where a player of game version <paramref name="version"/> should play; <paramref name="pings"/>
    /// are the round trips measured to the regions ("eu:34;us:121"), left out of the form when empty.</summary>
    AccountCall FindMatch(string nickName, string version, string pings = "");

    /// <summary>One live server per region, for the game to measure its round trips by.</summary>
    AccountCall Regions(string nickName, string version);

    /// <summary>A pass to the match server named <paramref name="audience"/>.</summary>
    AccountCall AskMatchTicket(string nickName, string audience);

    /// <summary>A new clan led by the player.</summary>
    AccountCall CreateClan(string loginName, string name, string tag);

    /// <summary>Clans whose name or tag holds <paramref name="query"/>, one page (from 1) at a time.</summary>
    AccountCall FindClans(string loginName, string query, int page);

    /// <summary>The clan with that number; 0 reads the player's own clan, or the requests they have waiting.</summary>
    AccountCall ReadClan(string loginName, int clanId);

    /// <summary>Joins an open clan at once, or asks to join a closed one.</summary>
    AccountCall JoinClan(string loginName, int clanId);

    /// <summary>Takes back the player's request to join that clan.</summary>
    AccountCall WithdrawClanRequest(string loginName, int clanId);

    AccountCall LeaveClan(string loginName);

    /// <summary>The leader or an officer takes <paramref name="nick"/> in, or turns them down.</summary>
    AccountCall AnswerClanRequest(string loginName, string nick, bool accept);

    AccountCall RemoveClanMember(string loginName, string nick);

    /// <summary>The leader makes <paramref name="nick"/> an officer or a plain member.</summary>
    AccountCall SetClanRole(string loginName, string nick, ClanRole role);

    /// <summary>The leader hands the clan to <paramref name="nick"/> and stays on as an officer.</summary>
    AccountCall HandOverClan(string loginName, string nick);

    /// <summary>The leader's settings: the clan's message and whether anyone may join at once.</summary>
    AccountCall EditClan(string loginName, string message, bool open);

    AccountCall DisbandClan(string loginName);

    /// <summary>The best clans by their members' total score; needs no account.</summary>
    AccountCall ClanRanking(int top);

    /// <summary>A friends request; <paramref name="nick"/> names the other player for every type but the list.</summary>
    AccountCall Friends(string loginName, FriendRequestType type, string? nick = null);

    /// <summary>A party request: <paramref name="nick"/> for an invitation or a kick, <paramref name="party"/> to answer an invitation.</summary>
    AccountCall Party(string loginName, PartyRequestType type, string? nick = null, int? party = null);

    /// <summary>
    /// Opens the player's push channel: server-sent events for as long as the service keeps it open.
    /// Unlike the other requests it is read off the main thread, by the one who opened it.
    /// </summary>
    Task<Vexa.Engine.Http.TransportStream> OpenEvents(string loginName, CancellationToken cancel);
}
