using Vexa.Engine.Http;
using Vexa.Game.Account;

namespace Vexa.Game.Match.Online;

/// <summary>
/// The request for a match ticket: signed with the nick name like the other session requests,
/// the match server's name, and the session token last. The reply is "matchticket|" and the ticket.
/// </summary>
public static class MatchTicketForms
{
    public const string Script = "vx_MatchTicket.php";
    public const string Marker = "matchticket|";

    public static HttpForm Ask(string nickName, string? secretKey, string? token, string audience) =>
        new HttpForm().Add("hash", vx_DataBaseUtils.Sign(nickName, secretKey)).Add("name", nickName).Add("server", audience).Add("token", token);

    /// <summary>The script's address beside the other scripts of the configured service.</summary>
    public static string UrlOf(vx_WardenDataBase settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var host = settings.PhpHostPath ?? string.Empty;
        return (host.EndsWith('/') ? host : host + "/") + Script;
    }

    /// <summary>The ticket of a reply, or null with the service's words (or a plain message) for the player.</summary>
    public static string? Read(string? reply, out string message)
    {
        var text = (reply ?? string.Empty).Trim();
        if (text.StartsWith(Marker, StringComparison.Ordinal) && text.Length > Marker.Length && text.Length < Marker.Length + Vexa.Protocol.MatchTicket.MaxLength)
        {
            message = string.Empty;
            return text[Marker.Length..];
        }
        message = text.Length is > 0 and < 200 && !int.TryParse(text, out _) && !text.StartsWith(Marker, StringComparison.Ordinal) ? text : "The account service gave no match pass.";
        return null;
    }
}
