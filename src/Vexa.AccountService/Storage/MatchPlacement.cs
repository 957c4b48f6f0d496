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
    /// The servers as they stand with the places given out and not yet taken: a place counts
    /// against its server until the server's beat lists the player in it (or the hold is older than
    /// the holds read), not only until its next beat, so the places held for a party's members who
    /// are still on their way are not handed to someone else. A place in a listed match fills that
    /// match. A place sent to start a new match since the server's last beat gathers with the others
    /// like it in one match of their own (the server puts them into its first match with room, which
    /// is the one the first of them started), so players who search at the same moment meet rather
    /// than each starting a match of bots on another server; one given out before that beat is
    /// where the server puts such a player, its first listed match with room.
    /// </summary>
    public static List<MatchServerBeat> WithHolds(IEnumerable<MatchServerBeat> live, IEnumerable<MatchHold> holds)
    {
        ArgumentNullException.ThrowIfNull(live);
        ArgumentNullException.ThrowIfNull(holds);
        var byServer = holds.Where(h => !h.Joined).GroupBy(h => h.Server, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);
        var result = new List<MatchServerBeat>();
        foreach (var server in live)
        {
            var pending = byServer.TryGetValue(server.Name, out var list) ? list : [];
            if (pending.Count == 0)
            {
                result.Add(server);
                continue;
            }

            var matches = server.Matches.ToArray();
            for (var i = 0; i < matches.Length; i++)
            {
                var held = pending.Count(h => h.MatchId.Length > 0 && h.MatchId == FleetIds.Canonical(matches[i].Id));
                matches[i] = Fill(matches[i], held);
            }

            var starting = 0;
            foreach (var hold in pending)
            {
                if (hold.MatchId.Length > 0 && server.Matches.Any(m => FleetIds.Canonical(m.Id) == hold.MatchId))
                {
                    continue;
                }

                var first = hold.MatchId.Length == 0 && hold.BeatSeq < server.BeatSeq ? Array.FindIndex(matches, m => m.FreePlaces > 0) : -1;
                if (first >= 0)
                {
                    matches[first] = Fill(matches[first], 1);
                }
                else
                {
                    starting++;
                }
            }

            var free = Math.Max(0, server.FreePlaces - pending.Count);
            var standing = matches.ToList();
            if (starting > 0)
            {
                var size = server.PlacesPerMatch > 0 ? server.PlacesPerMatch
                    : server.Matches.Count > 0 ? server.Matches.Max(m => m.Players + m.FreePlaces)
                    : server.FreePlaces;
                standing.Add(new RunningMatch(string.Empty, starting, Math.Min(free, Math.Max(0, size - starting))));
            }

            result.Add(server with { FreePlaces = free, Matches = standing });
        }

        return result;
    }

    private static RunningMatch Fill(RunningMatch match, int held) =>
        held == 0 ? match : match with { Players = match.Players + held, FreePlaces = Math.Max(0, match.FreePlaces - held) };
}
