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
    /// live server of <paramref name="version"/> has a free place.</summary>
    public static (MatchServerBeat Server, string MatchId)? Choose(IEnumerable<MatchServerBeat> live, string version)
    {
        ArgumentNullException.ThrowIfNull(live);
        var servers = live
            .Where(s => string.Equals(s.Version, version, StringComparison.Ordinal) && s.FreePlaces > 0)
            .OrderBy(s => s.Name, StringComparer.Ordinal)
            .ToList();

        (MatchServerBeat Server, RunningMatch Match)? best = null;
        foreach (var server in servers)
        {
            foreach (var match in server.Matches.Where(m => m.FreePlaces > 0))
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

        var roomiest = servers.OrderByDescending(s => s.FreePlaces).ThenBy(s => s.Name, StringComparer.Ordinal).FirstOrDefault();
        return roomiest is null ? null : (roomiest, string.Empty);
    }
}
