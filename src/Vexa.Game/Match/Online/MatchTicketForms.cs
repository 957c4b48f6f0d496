using Vexa.Engine.Http;
using Vexa.Game.Account;

namespace Vexa.Game.Match.Online;

/// <summary>
/// The request for a match ticket (<see cref="IAccountService.AskMatchTicket"/>): signed with the nick
/// name like the other session requests, the match server's name, and the session token last. The
/// reply is "matchticket|" and the ticket.
/// </summary>
public static class MatchTicketForms
{
    public const string Script = ScriptNames.MatchTicket + ".php";
    public const string Marker = Markers.MatchTicket;
    public const string NoPass = "The account service gave no match pass.";

    /// <summary>The request's form; <see cref="IAccountService.AskMatchTicket"/> sends the same with the session's token.</summary>
    public static HttpForm Ask(string nickName, string? secretKey, string? token, string audience) =>
        AccountClient.MatchTicketForm(nickName, secretKey, token, audience);

    /// <summary>The script's address beside the other scripts of the configured service.</summary>
    public static string UrlOf(vx_WardenDataBase settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings.GetUrl(ScriptNames.MatchTicket);
    }

    /// <summary>The ticket of a reply, or null with the service's words (or a plain message) for the player.</summary>
    public static string? Read(string? reply, out string message)
    {
        var text = (reply ?? string.Empty).Trim();
        if (text.StartsWith(Marker, StringComparison.Ordinal) && text.Length > Marker.Length && text.Length < Marker.Length + MatchTicket.MaxLength)
        {
            message = string.Empty;
            return text[Marker.Length..];
        }
        message = !text.StartsWith(Marker, StringComparison.Ordinal) && ServiceWords.IsSentence(text) ? text : NoPass;
        return null;
    }
}
