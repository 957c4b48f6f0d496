using System.Data.Common;
using System.Text.Json;

namespace Vexa.AccountService.Storage;

/// <summary>The match servers that beat lately. A beat replaces the server's whole row, so the list
/// is never more than one beat behind what the server said.</summary>
public static class MatchServersTable
{
    public static Task<int> BeatAsync(SqlSession session, MatchServerBeat beat, long nowMs) =>
        session.ExecuteAsync(
            """
            INSERT INTO match_servers (name, address, port, version, capacity, free_places, matches, last_beat)
            VALUES (@name, @address, @port, @version, @capacity, @free, @matches, @now)
            ON CONFLICT (name) DO UPDATE SET address = excluded.address, port = excluded.port,
                version = excluded.version, capacity = excluded.capacity, free_places = excluded.free_places,
                matches = excluded.matches, last_beat = excluded.last_beat
            """,
            ("@name", beat.Name), ("@address", beat.Address), ("@port", beat.Port), ("@version", beat.Version),
            ("@capacity", beat.Capacity), ("@free", beat.FreePlaces),
            ("@matches", JsonSerializer.Serialize(beat.Matches, FleetJson.Default.IReadOnlyListRunningMatch)), ("@now", nowMs));

    /// <summary>
    /// Counts a place of <paramref name="server"/> (and of <paramref name="matchId"/>, when one) as
    /// taken by a player just sent there, until the server's next beat says how things stand. Without
    /// it every player asking between two beats would be sent to the same last free places.
    /// </summary>
    public static Task<int> HoldPlaceAsync(SqlSession session, MatchServerBeat server, string matchId)
    {
        ArgumentNullException.ThrowIfNull(server);
        var matches = server.Matches
            .Select(m => m.Id == matchId ? m with { Players = m.Players + 1, FreePlaces = Math.Max(0, m.FreePlaces - 1) } : m)
            .ToList();
        return session.ExecuteAsync(
            "UPDATE match_servers SET free_places = CASE WHEN free_places > 0 THEN free_places - 1 ELSE 0 END, matches = @matches WHERE name = @name",
            ("@name", server.Name), ("@matches", JsonSerializer.Serialize<IReadOnlyList<RunningMatch>>(matches, FleetJson.Default.IReadOnlyListRunningMatch)));
    }

    /// <summary>The servers whose last beat came at or after <paramref name="sinceMs"/>, by name.</summary>
    public static Task<List<MatchServerBeat>> LiveAsync(SqlSession session, long sinceMs) =>
        session.QueryAsync(
            "SELECT name, address, port, version, capacity, free_places, matches FROM match_servers WHERE last_beat >= @since ORDER BY name",
            Read, ("@since", sinceMs));

    private static MatchServerBeat Read(DbDataReader r)
    {
        IReadOnlyList<RunningMatch> matches;
        try
        {
            matches = JsonSerializer.Deserialize(r.GetString(6), FleetJson.Default.IReadOnlyListRunningMatch) ?? [];
        }
        catch (JsonException)
        {
            // Written by us from a checked beat; a row damaged by hand only loses its match list.
            matches = [];
        }

        return new MatchServerBeat(r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetString(3), r.GetInt32(4), r.GetInt32(5), matches);
    }
}
