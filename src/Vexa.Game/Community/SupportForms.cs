using Vexa.Game.Account;
using Vexa.Platform.Engine.Http;

namespace Vexa.Game.Community;

/// <summary>
/// The three forms the support screen posts to the support script. Each is signed with the
/// user's nick name and ends with the session token, which our service checks before it
/// touches a ticket (sent empty when the peer issued none).
/// </summary>
public static class SupportForms
{
    public const int SubmitType = 1;
    public const int CheckType = 2;
    public const int CloseType = 5;

    public static HttpForm Check(string nickName, string? secretKey, string? token) =>
        Signed(nickName, secretKey).Add("type", CheckType).Add("token", token);

    public static HttpForm Submit(string nickName, string? secretKey, string? token, string title, string content) =>
        Signed(nickName, secretKey).Add("title", title).Add("content", content).Add("type", SubmitType).Add("token", token);

    public static HttpForm Close(string nickName, string? secretKey, string? token, int id) =>
        Signed(nickName, secretKey).Add("id", id).Add("type", CloseType).Add("token", token);

    private static HttpForm Signed(string nickName, string? secretKey) =>
        new HttpForm().Add("hash", vx_DataBaseUtils.Sign(nickName, secretKey)).Add("name", nickName);
}
