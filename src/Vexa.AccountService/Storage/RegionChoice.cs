namespace Vexa.AccountService.Storage;

/// <summary>
/// Where a player (or a party) who measured their round trips plays: the nearest region with room,
/// or, when it has none, the next nearest with room, so long as it is at most the bound slower than
/// the best region measured. A region nobody measured is not chosen, nor one beyond the bound: a
/// match at twice the round trip is worse than a moment's wait. For a party, a region's round trip
/// is the worst of the members who measured it, and the region goes to the least worst.
/// </summary>
public static class RegionChoice
{
    /// <summary>The region each player's round trip counts for: the worst among the measurers of each
    /// region that every one of them measured, nearest first (ties by name, so instances answer alike).</summary>
    public static List<RegionPing> Ranked(IEnumerable<IReadOnlyList<RegionPing>> measured)
    {
        ArgumentNullException.ThrowIfNull(measured);
        var players = measured.Where(p => p.Count > 0).ToList();
        if (players.Count == 0)
        {
            return [];
        }

        return players[0]
            .Select(p => p.Region)
            .Where(region => players.TrueForAll(player => player.Any(p => p.Region == region)))
            .Select(region => new RegionPing(region, players.Max(player => player.First(p => p.Region == region).Ms)))
            .OrderBy(p => p.Ms)
            .ThenBy(p => p.Region, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>The place to play, its region and round trip, and the nearest region when that one had
    /// no room (null when played there); null when no region within the bound has room.</summary>
    public static Choice? Choose(IReadOnlyList<MatchServerBeat> standing, IReadOnlyList<RegionPing> ranked, string version, int boundMs, int places = 1,
        string? avoid = null)
    {
        ArgumentNullException.ThrowIfNull(standing);
        ArgumentNullException.ThrowIfNull(ranked);
        if (ranked.Count == 0)
        {
            return null;
        }

        // A server the player could not reach lately is the last resort, after every other one within the bound.
        return Pass(standing.Where(s => s.Name != avoid).ToList(), ranked, version, boundMs, places)
            ?? (avoid is null ? null : Pass(standing, ranked, version, boundMs, places));
    }

    private static Choice? Pass(IReadOnlyList<MatchServerBeat> standing, IReadOnlyList<RegionPing> ranked, string version, int boundMs, int places)
    {
        var limit = ranked[0].Ms + boundMs;
        foreach (var region in ranked.TakeWhile(r => r.Ms <= limit))
        {
            if (MatchPlacement.Choose(standing.Where(s => s.Region == region.Region), version, places) is { } place)
            {
                return new Choice(place.Server, place.MatchId, region, region.Region == ranked[0].Region ? null : ranked[0].Region);
            }
        }

        return null;
    }

    public sealed record Choice(MatchServerBeat Server, string MatchId, RegionPing? Region, string? NoRoomIn);
}
