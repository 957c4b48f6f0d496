using Microsoft.AspNetCore.Http;

namespace Vexa.AccountService.Protocol;

/// <summary>Every answer is a short plain-text body with status 200: the client reads refusals from the body.</summary>
public static class Reply
{
    /// <summary>What a reply that carries data or a success marker is counted as.</summary>
    public const string AnsweredLabel = "ok";

    public static IResult Text(string body) => new TextReply(body, AnsweredLabel, StatusCodes.Status200OK);

    public static IResult Code(LoginErrorCode code)
    {
        var text = ((int)code).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return new TextReply(text, text, StatusCodes.Status200OK);
    }

    public static IResult Refuse(Refusal refusal) => new TextReply(refusal.Text, refusal.Label, StatusCodes.Status200OK);

    /// <summary>A fault of ours: status 500 so that proxies and monitoring count it, with a body the player can read.</summary>
    public static IResult Fault() => new TextReply(Refusal.ServerFault.Text, "fault", StatusCodes.Status500InternalServerError);

    /// <summary>The short name of what a reply said: "ok", an error code, or the name of a refusal.</summary>
    public static string LabelOf(object? result) => result is TextReply reply ? reply.Label : AnsweredLabel;

    /// <summary>True when the reply refused the request (an error code, a refusal or a fault).</summary>
    public static bool IsRefusal(object? result) => result is TextReply { Label: not AnsweredLabel };

    private sealed class TextReply(string body, string label, int statusCode) : IResult
    {
        private readonly IResult inner = Results.Text(body, "text/plain; charset=utf-8", statusCode: statusCode);

        public string Label { get; } = label;

        public Task ExecuteAsync(HttpContext httpContext) => inner.ExecuteAsync(httpContext);
    }
}
