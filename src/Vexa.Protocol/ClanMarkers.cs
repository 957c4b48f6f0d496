using System.Collections.Immutable;

namespace Vexa.Protocol;

/// <summary>
/// The first words of the clan replies that carry data. Like the other markers, no refusal may hold
/// one of them, or the game would read the refusal as data.
/// </summary>
public static class ClanMarkers
{
    /// <summary>Header of a clan's page: see <see cref="ClanFields.Info"/>.</summary>
    public const string Info = "claninfo";

    /// <summary>The caller has no clan: then one "asked|id|name|tag" line per request to join still waiting.</summary>
    public const string NoClan = "noclan";

    /// <summary>Header of a page of found clans: see <see cref="ClanFields.List"/>.</summary>
    public const string List = "clanlist";

    /// <summary>Header of the clan ranking: one <see cref="ClanFields.RankingLine"/> line per clan follows.</summary>
    public const string Ranking = "clanranking";

    /// <summary>First word of a member line of a clan's page.</summary>
    public const string MemberLine = "member";

    /// <summary>First word of a line of a request to join, shown to the leader and officers.</summary>
    public const string RequestLine = "request";

    /// <summary>First word of a line of the caller's own request to join a clan.</summary>
    public const string AskedLine = "asked";

    /// <summary>Second field of the reply to a join: in at once, or asked.</summary>
    public const string Joined = "joined";

    public const string Asked = "asked";

    public static ImmutableArray<string> All { get; } = [Info, NoClan, List, Ranking];

    /// <summary>True when the text holds a clan marker or any other success marker.</summary>
    public static bool AnyIn(string text) =>
        Markers.AnyIn(text) || All.Any(m => text.Contains(m, StringComparison.Ordinal));
}
