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
        // A party's search answers with the party's fields after the usual ones (left empty for a player
        // alone when the region fields follow them).
        var partyOk = fields.Length == FindMatchFields.Count
            || (fields.Length >= FindMatchFields.PartyCount && fields[FindMatchFields.PartyMarker] == SocialMarkers.PartyField)
            || (fields.Length == FindMatchFields.RegionCount && fields[FindMatchFields.PartyMarker].Length == 0);
        if (fields.Length is FindMatchFields.Count or FindMatchFields.PartyCount or FindMatchFields.RegionCount
            && fields[FindMatchFields.Marker] == Markers.MatchFound && partyOk)
        {
            var address = fields[FindMatchFields.Address];
            var matchId = fields[FindMatchFields.MatchId];
            var ticket = fields[FindMatchFields.Ticket];
            var addressOk = OnlinePlay.TryParseAddress(address.Contains(':', StringComparison.Ordinal) ? "[" + address + "]:1" : address + ":1", out _, out _, out _);
            var portOk = int.TryParse(fields[FindMatchFields.Port], NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is >= 1 and <= 65535;
            var idOk = matchId.Length <= ControlCodec.MaxMatchIdBytes && matchId.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
            var region = fields.Length == FindMatchFields.RegionCount ? ReadRegion(fields) : FoundRegion.None;
            if (addressOk && portOk && idOk && ticket.Length is > 0 and <= MatchTicket.MaxLength && region is not null)
            {
                message = string.Empty;
                return new FoundMatch(address, port, matchId, ticket, region);
            }
            message = NoAnswer;
            return null;
        }
        message = !text.StartsWith(Markers.MatchFound, StringComparison.Ordinal) && ServiceWords.IsSentence(text) ? text : NoAnswer;
        return null;
    }

    // The region fields after the party's: a name, a round trip or nothing, a name or nothing; null when they do not read.
    private static FoundRegion? ReadRegion(string[] fields)
    {
        var name = fields[FindMatchFields.Region];
        var msText = fields[FindMatchFields.RegionMs];
        var noRoomIn = fields[FindMatchFields.NoRoomIn];
        if (!MatchRegions.IsName(name) || (noRoomIn.Length > 0 && !MatchRegions.IsName(noRoomIn)))
            return null;
        if (msText.Length == 0)
            return new FoundRegion(name, null, noRoomIn);
        if (msText.Length > 4 || !msText.All(char.IsAsciiDigit))
            return null;
        return new FoundRegion(name, int.Parse(msText, NumberStyles.None, CultureInfo.InvariantCulture), noRoomIn);
    }
}

/// <summary>Where the account service sent the player: the server, the match (empty: a new one), the pass for
/// that server, and the region it stands in when the search carried round trips.</summary>
public sealed record FoundMatch(string Host, int Port, string MatchId, string Ticket, FoundRegion? Region = null)
{
    /// <summary>What the lobby says when the nearest region had no room, else null.</summary>
    public string? FallbackLine => Region is { NoRoomIn.Length: > 0 } r
        ? "No room in " + r.NoRoomIn + "; playing in " + r.Name + (r.Ms is { } ms ? " (" + ms.ToString(CultureInfo.InvariantCulture) + " ms)" : string.Empty) + "."
        : null;
}

/// <summary>The region the match is in, the player's round trip to it (null when not measured), and the nearer
/// region that had no room (empty when none).</summary>
public sealed record FoundRegion(string Name, int? Ms, string NoRoomIn)
{
    public static FoundRegion None { get; } = new(string.Empty, null, string.Empty);
}
