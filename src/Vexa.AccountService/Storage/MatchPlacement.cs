namespace Vexa.AccountService.Storage;

/// <summary>
/// Where a player looking for a match is sent: into a running match of their game version that
/// still has room (the fullest first, so that players meet players rather than bots), else to the
/// least-loaded server of that version to start one. Ties go to the server named first, so two
/// instances of the service answer alike.
/// </summary>
public static class MatchPlacement
{
    /// <summary>The server and match to join (an empty match id starts a new one), or null when no
    /// live server of <paramref name="version"/> has a free place. A party asks for as many
    /// <paramref name="places"/> as it has members, all in the one match.</summary>
    public static (MatchServerBeat Server, string MatchId)? Choose(IEnumerable<MatchServerBeat> live, string version, int places = 1)
    {
        ArgumentNullException.ThrowIfNull(live);
        var servers = live
            .Where(s => string.Equals(s.Version, version, StringComparison.Ordinal) && s.FreePlaces >= places)
            .OrderBy(s => s.Name, StringComparer.Ordinal)
            .ToList();

        (MatchServerBeat Server, RunningMatch Match)? best = null;
        foreach (var server in servers)
        {
            foreach (var match in server.Matches.Where(m => m.FreePlaces >= places))
            {
                if (best is null || match.Players > best.Value.Match.Players)
                {
                    best = (server, match);
                }
            }
        }

        if (best is { } found)
        {
            return (found.Server, found.Match.Id);
        }

        // A new match must hold the whole party, where the server says how many one match holds.
        var roomiest = servers.Where(s => places == 1 || s.PlacesPerMatch == 0 || s.PlacesPerMatch >= places).OrderByDescending(s => s.FreePlaces).ThenBy(s => s.Name, StringComparer.Ordinal).FirstOrDefault();
        return roomiest is null ? null : (roomiest, string.Empty);
    }

    /// <summary>
    /// The servers as they stand with the places given out since each one's last beat taken: a place
    /// in a listed match fills that match, and the places sent to start a new match gather in one
    /// match of their own (the server puts them into its first match with room, which is the one the
    /// first of them started), so players who search at the same moment meet rather than each
    /// starting a match of bots on another server.
    /// </summary>
    public static List<MatchServerBeat> WithHolds(IEnumerable<MatchServerBeat> live, IEnumerable<MatchHold> holds)
    {
        ArgumentNullException.ThrowIfNull(live);
        ArgumentNullException.ThrowIfNull(holds);
        var byServer = holds.GroupBy(h => h.Server, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);
        var result = new List<MatchServerBeat>();
        foreach (var server in live)
        {
            var fresh = byServer.TryGetValue(server.Name, out var list) ? list.Where(h => h.BeatSeq == server.BeatSeq).ToList() : [];
            if (fresh.Count == 0)
            {
                result.Add(server);
                continue;
            }

            var matches = new List<RunningMatch>();
            var placed = 0;
            foreach (var match in server.Matches)
            {
                var held = fresh.Count(h => h.MatchId == FleetIds.Canonical(match.Id));
                placed += held;
                matches.Add(held == 0 ? match : match with { Players = match.Players + held, FreePlaces = Math.Max(0, match.FreePlaces - held) });
            }

            var starting = fresh.Count - placed;
            var free = Math.Max(0, server.FreePlaces - fresh.Count);
            if (starting > 0)
            {
                var size = server.PlacesPerMatch > 0 ? server.PlacesPerMatch
                    : server.Matches.Count > 0 ? server.Matches.Max(m => m.Players + m.FreePlaces)
                    : server.FreePlaces;
                matches.Add(new RunningMatch(string.Empty, starting, Math.Min(free, Math.Max(0, size - starting))));
            }

            result.Add(server with { FreePlaces = free, Matches = matches });
        }

        return result;
    }
}
