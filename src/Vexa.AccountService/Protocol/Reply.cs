using Microsoft.AspNetCore.Http;

namespace Vexa.AccountService.Protocol;

/// <summary>Every answer is a short plain-text body with status 200: the client reads refusals from the body.</summary>
public static class Reply
{
    public static IResult Text(string body) => Results.Text(body, "text/plain; charset=utf-8");

    public static IResult Code(LoginErrorCode code) => Text(((int)code).ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static IResult Refuse(Refusal refusal) => Text(refusal.Text);

    /// <summary>A fault of ours: status 500 so that proxies and monitoring count it, with a body the player can read.</summary>
    public static IResult Fault() =>
        Results.Text(Refusal.ServerFault.Text, "text/plain; charset=utf-8", statusCode: StatusCodes.Status500InternalServerError);
}
