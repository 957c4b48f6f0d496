/*
 * Turns one clan request into an HttpForm that a caller can post; nothing is sent or kept here.
 * Each method but Ranking names a ClanRequestType and passes a small function that adds that
 * request's own fields. Signed calls this function between the opening login fields and the
 * closing type and token, so the shared fields and their order are set in one place.
 */
using System.Globalization;
using Vexa.Engine.Http;
using Vexa.Game.Account;

namespace Vexa.Game.Clans;

/// <summary>
/// The forms posted to the clan script: the hash of the login name followed by the type number, the
/// login name, the type's own fields, the type, and the session token last. The ranking alone is
/// not signed.
/// </summary>
public static class ClanForms
{
    /// <summary>
    /// The clan's name goes under "clanname" because Signed already uses "name" for the login.
    /// </summary>
    public static HttpForm Create(string login, string? secret, string? token, string name, string tag) =>
        Signed(login, secret, ClanRequestType.Create, f => f.Add("clanname", name).Add("tag", tag), token);

    /// <summary>
    /// The page number is sent as given, with no range check here.
    /// </summary>
    public static HttpForm Find(string login, string? secret, string? token, string query, int page) =>
        Signed(login, secret, ClanRequestType.Find, f => f.Add("query", query).Add("page", page), token);

    /// <summary>The clan with that number; 0 reads the player's own clan, or the requests they have waiting.</summary>
    public static HttpForm Read(string login, string? secret, string? token, int clanId) =>
        Signed(login, secret, ClanRequestType.Read, f => f.Add("clan", clanId), token);

    public static HttpForm Join(string login, string? secret, string? token, int clanId) =>
        Signed(login, secret, ClanRequestType.Join, f => f.Add("clan", clanId), token);

    public static HttpForm Withdraw(string login, string? secret, string? token, int clanId) =>
        Signed(login, secret, ClanRequestType.Withdraw, f => f.Add("clan", clanId), token);

    /// <summary>
    /// Leaving has no fields of its own, so the function hands the form back unchanged.
    /// </summary>
    public static HttpForm Leave(string login, string? secret, string? token) =>
        Signed(login, secret, ClanRequestType.Leave, f => f, token);

    /// <summary>
    /// The answer travels as a number: 1 takes the player in, 0 turns them down.
    /// </summary>
    public static HttpForm Answer(string login, string? secret, string? token, string nick, bool accept) =>
        Signed(login, secret, ClanRequestType.Answer, f => f.Add("member", nick).Add("accept", accept ? 1 : 0), token);

    public static HttpForm Remove(string login, string? secret, string? token, string nick) =>
        Signed(login, secret, ClanRequestType.Remove, f => f.Add("member", nick), token);

    /// <summary>
    /// The role is sent as its enum number, so renumbering ClanRole changes what the script
    /// receives.
    /// </summary>
    public static HttpForm SetRole(string login, string? secret, string? token, string nick, ClanRole role) =>
        Signed(login, secret, ClanRequestType.SetRole, f => f.Add("member", nick).Add("role", (int)role), token);

    public static HttpForm HandOver(string login, string? secret, string? token, string nick) =>
        Signed(login, secret, ClanRequestType.HandOver, f => f.Add("member", nick), token);

    public static HttpForm Edit(string login, string? secret, string? token, string message, bool open) =>
        Signed(login, secret, ClanRequestType.Edit, f => f.Add("message", message).Add("open", open ? 1 : 0), token);

    public static HttpForm Disband(string login, string? secret, string? token) =>
        Signed(login, secret, ClanRequestType.Disband, f => f, token);

    /// <summary>
    /// Takes no login, secret or token, so a ranking can be asked for without an account.
    /// </summary>
    public static HttpForm Ranking(int top) => new HttpForm().Add("top", top).Add("type", (int)ClanRequestType.Ranking);

    private static HttpForm Signed(string login, string? secret, ClanRequestType type, Func<HttpForm, HttpForm> fields, string? token)
    {
        // The same digits are signed and sent as the type; for login "ann" and a type numbered 7,
        // the signed text is "ann7" and the type field "7".
        var number = ((int)type).ToString(CultureInfo.InvariantCulture);
        var form = new HttpForm().Add("hash", vx_DataBaseUtils.Sign(login + number, secret)).Add("name", login);
        return fields(form).Add("type", number).Add("token", token);
    }
}
