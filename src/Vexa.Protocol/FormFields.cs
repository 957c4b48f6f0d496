namespace Vexa.Protocol;

/// <summary>
/// The names of the form fields the game posts to the account service's scripts. The scripts read
/// the fields by these names, so the game spells each one here and nowhere else.
/// </summary>
public static class FormFields
{
    public const string Name = "name";
    public const string Nick = "nick";
    public const string Password = "password";
    public const string NewPassword = "newpassword";
    public const string Email = "email";
    public const string MultiEmail = "multiemail";
    public const string EmailVerification = "emailVerification";
    public const string Address = "uIP";
    public const string Id = "id";
    public const string Key = "key";
    public const string Step = "step";
    public const string Hash = "hash";
    public const string Token = "token";
    public const string Kills = "kills";
    public const string Deaths = "deaths";
    public const string Score = "score";
    public const string Coins = "coins";
    public const string PlayTime = "playTime";
    public const string Kind = "typ";
    public const string Reason = "reason";
    public const string BanAddress = "myIP";
    public const string BannedBy = "mBy";
    public const string BanKind = "type";
    public const string Top = "top";
    public const string Title = "title";
    public const string Content = "content";
    public const string Reply = "reply";
    public const string SupportKind = "type";
    public const string Version = "version";
    public const string Server = "server";

    /// <summary>The find-match form's measured round trips per region ("eu:34;us:121"); left out when none were measured.</summary>
    public const string Pings = "pings";

    // The clan script's fields; its "type" is the request kind, as for support.
    public const string ClanKind = "type";
    public const string ClanName = "clanname";
    public const string Tag = "tag";
    public const string Query = "query";
    public const string Page = "page";
    public const string Clan = "clan";
    public const string Member = "member";
    public const string Accept = "accept";
    public const string Role = "role";
    public const string Message = "message";
    public const string Open = "open";

    // The friends and party scripts' fields; "type" is the request kind, the other player goes by "nick".
    public const string SocialKind = "type";
    public const string Party = "party";

    /// <summary>The e-mail a registration carries when the service does not verify e-mails.</summary>
    public const string NoEmail = "none";

    /// <summary>Who a player's own ban is made out by.</summary>
    public const string SelfBanBy = "Admin";

    /// <summary>The "type" of a ban a player asks for on their own account.</summary>
    public const int SelfBanKind = 1;
}
