using System.Collections.Immutable;

namespace Vexa.Protocol;

/// <summary>
/// The words the client looks for as substrings of a reply. A refusal must contain none of them,
/// or the client would take it for a success.
/// </summary>
public static class Markers
{
    public const string Success = "success";
    public const string PlayTimeSaved = "successpt";
    public const string CoinsSaved = "save";
    public const string Banned = "yes";
    public const string NotBanned = "no";
    public const string BanListHeader = "result";
    public const string BanListEmpty = "empty";
    public const string TicketReply = "reply";
    public const string NoTicket = "none";
    public const string TicketListHeader = "tickets";
    public const string RankingEmpty = "009";
    public const string MatchFound = "findmatch";

    /// <summary>What the reply with the signed-in player's own figures starts with: "ownrecord|kills|deaths|score|play time".</summary>
    public const string OwnRecord = "ownrecord";

    /// <summary>What a match pass reply starts with, the ticket following it directly.</summary>
    public const string MatchTicket = "matchticket|";

    public static ImmutableArray<string> All { get; } =
        [Success, PlayTimeSaved, CoinsSaved, Banned, BanListHeader, BanListEmpty, TicketReply, TicketListHeader, RankingEmpty, MatchFound, OwnRecord];

    public static bool AnyIn(string text) =>
        All.Any(m => text.Contains(m, StringComparison.Ordinal));
}
