using Vexa.Engine.Http;
using Vexa.Game.Account;

namespace Vexa.Game.Community;

/// <summary>
/// The forms posted to the support script: the player's three and the staff's two. Each is signed with the
/// user's nick name and ends with the session token, which our service checks before it
/// touches a ticket (sent empty when the peer issued none).
/// </summary>
public static class SupportForms
{
    public const int SubmitType = 1;
    public const int CheckType = 2;
    public const int ListType = 3;
    public const int AnswerType = 4;
    public const int CloseType = 5;

    public static HttpForm Check(string nickName, string? secretKey, string? token) =>
        Signed(nickName, secretKey).Add("type", CheckType).Add("token", token);

    public static HttpForm Submit(string nickName, string? secretKey, string? token, string title, string content) =>
        Signed(nickName, secretKey).Add("title", title).Add("content", content).Add("type", SubmitType).Add("token", token);

    public static HttpForm Close(string nickName, string? secretKey, string? token, int id) =>
        Signed(nickName, secretKey).Add("id", id).Add("type", CloseType).Add("token", token);

    /// <summary>Staff only: every ticket that is not closed. The service checks the session belongs to staff.</summary>
    public static HttpForm List(string nickName, string? secretKey, string? token) =>
        Signed(nickName, secretKey).Add("type", ListType).Add("token", token);

    /// <summary>Staff only: stores <paramref name="reply"/> as the answer of ticket <paramref name="id"/>.</summary>
    public static HttpForm Answer(string nickName, string? secretKey, string? token, int id, string reply) =>
        Signed(nickName, secretKey).Add("id", id).Add("reply", reply).Add("type", AnswerType).Add("token", token);

    private static HttpForm Signed(string nickName, string? secretKey) =>
        new HttpForm().Add("hash", vx_DataBaseUtils.Sign(nickName, secretKey)).Add("name", nickName);
}
