using System.Globalization;
using Vexa.Game.Account;
using Vexa.Match.Wire;
using Vexa.Protocol;

namespace Vexa.Game.Match.Online;

/// <summary>
/// The answer to a request to find a match (<see cref="IAccountService.FindMatch"/>): it names the
/// match server, the match and the ticket made out to that server (see <see cref="FindMatchFields"/>).
/// </summary>
public static class FindMatchForms
{
    public const string Script = ScriptNames.FindMatch + ".php";
    public const string NoAnswer = "The account service found no match.";

    /// <summary>The match a reply names, or null with the service's words (or a plain message) for the player.
    /// An address the game would not connect to, a bad port or match id, or no ticket is no match; so is a
    /// reply that is neither a match nor a sentence of the service, such as a bare word or code.</summary>
    public static FoundMatch? Read(string? reply, out string message)
    {
        var text = (reply ?? string.Empty).Trim();
        var fields = text.Split('|');
        // A party's search answers with the party's fields after the usual ones.
        var party = fields.Length == FindMatchFields.PartyCount && fields[FindMatchFields.PartyMarker] == SocialMarkers.PartyField;
        if ((fields.Length == FindMatchFields.Count || party) && fields[FindMatchFields.Marker] == Markers.MatchFound)
        {
            var address = fields[FindMatchFields.Address];
            var matchId = fields[FindMatchFields.MatchId];
            var ticket = fields[FindMatchFields.Ticket];
            var addressOk = OnlinePlay.TryParseAddress(address.Contains(':', StringComparison.Ordinal) ? "[" + address + "]:1" : address + ":1", out _, out _, out _);
            var portOk = int.TryParse(fields[FindMatchFields.Port], NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is >= 1 and <= 65535;
            var idOk = matchId.Length <= ControlCodec.MaxMatchIdBytes && matchId.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
            if (addressOk && portOk && idOk && ticket.Length is > 0 and <= MatchTicket.MaxLength)
            {
                message = string.Empty;
                return new FoundMatch(address, port, matchId, ticket);
            }
            message = NoAnswer;
            return null;
        }
        message = !text.StartsWith(Markers.MatchFound, StringComparison.Ordinal) && ServiceWords.IsSentence(text) ? text : NoAnswer;
        return null;
    }
}

/// <summary>Where the account service sent the player: the server, the match (empty: a new one) and the pass for that server.</summary>
public sealed record FoundMatch(string Host, int Port, string MatchId, string Ticket);
