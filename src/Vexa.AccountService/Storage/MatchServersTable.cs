using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using Vexa.AccountService.Endpoints;

namespace Vexa.AccountService.Storage;

/// <summary>The match servers that beat lately. A beat replaces the server's whole row, so the list
/// is never more than one beat behind what the server said.</summary>
public static class MatchServersTable
{
    /// <summary>
    /// Takes a beat signed at <paramref name="signedSeconds"/>; false (and nothing changed) when the
    /// server's last beat was signed later, or at the same second with the very same body: a recorded
    /// beat sent again could otherwise keep a dead server listed or undo a drain. Two different beats
    /// within one second (a drain right after a regular beat) both count.
    /// </summary>
    public static async Task<bool> BeatAsync(SqlSession session, MatchServerBeat beat, long signedSeconds, string digest,
        IReadOnlyList<BeatMatch> matches, long nowMs)
    {
        ArgumentNullException.ThrowIfNull(beat);
        ArgumentNullException.ThrowIfNull(matches);
        var taken = await session.ExecuteAsync(
            """
            INSERT INTO match_servers (name, address, port, version, capacity, free_places, matches, last_beat, beat_time, beat_digests, places_per_match, beat_seq, draining, region)
            VALUES (@name, @address, @port, @version, @capacity, @free, @matches, @now, @time, @digest, @ppm, 1, @draining, @region)
            ON CONFLICT (name) DO UPDATE SET address = excluded.address, port = excluded.port,
                version = excluded.version, capacity = excluded.capacity, free_places = excluded.free_places,
                matches = excluded.matches, last_beat = excluded.last_beat, places_per_match = excluded.places_per_match,
                draining = excluded.draining, region = excluded.region,
                beat_seq = match_servers.beat_seq + 1,
                beat_digests = CASE WHEN match_servers.beat_time = excluded.beat_time
                    THEN match_servers.beat_digests || ',' || excluded.beat_digests ELSE excluded.beat_digests END,
                beat_time = excluded.beat_time
            WHERE match_servers.beat_time < excluded.beat_time
               OR (match_servers.beat_time = excluded.beat_time
                   AND ',' || match_servers.beat_digests || ',' NOT LIKE '%,' || excluded.beat_digests || ',%')
            """,
            ("@name", beat.Name), ("@address", beat.Address), ("@port", beat.Port), ("@version", beat.Version),
            ("@capacity", beat.Capacity), ("@free", beat.FreePlaces),
            ("@matches", JsonSerializer.Serialize(beat.Matches, FleetJson.Default.IReadOnlyListRunningMatch)), ("@now", nowMs),
            ("@time", signedSeconds), ("@digest", digest), ("@ppm", beat.PlacesPerMatch),
            ("@draining", beat.Draining ? 1 : 0), ("@region", beat.Region));
        if (taken == 0)
        {
            return false;
        }

        foreach (var match in matches)
        {
            var id = FleetIds.Canonical(match.Id!);
            await session.ExecuteAsync(
                """
                INSERT INTO fleet_matches (server_name, match_id, first_seen, last_seen) VALUES (@server, @match, @now, @now)
                ON CONFLICT (server_name, match_id) DO UPDATE SET last_seen = excluded.last_seen
                """,
                ("@server", beat.Name), ("@match", id), ("@now", nowMs));
            if (match.Accounts is not { Count: > 0 } accounts)
            {
                continue;
            }

            // One statement per match, not per player: a full server lists hundreds in every beat.
            // The ids are numbers the beat's check took, written as numbers.
            var ids = accounts.Distinct().Select(a => a.ToString(CultureInfo.InvariantCulture)).ToList();
            await session.ExecuteAsync(
                "INSERT INTO fleet_match_players (server_name, match_id, account_id, since) VALUES "
                + string.Join(", ", ids.Select(a => "(@server, @match, " + a + ", @now)"))
                + " ON CONFLICT (server_name, match_id, account_id) DO NOTHING",
                ("@server", beat.Name), ("@match", id), ("@now", nowMs));
            await session.ExecuteAsync(
                "UPDATE match_holds SET joined = 1 WHERE server_name = @server AND joined = 0 AND account_id IN (" + string.Join(", ", ids) + ")",
                ("@server", beat.Name));
        }

        return true;
    }

    /// <summary>The servers whose last beat came at or after <paramref name="sinceMs"/>, by name.</summary>
    public static Task<List<MatchServerBeat>> LiveAsync(SqlSession session, long sinceMs) =>
        session.QueryAsync(
            "SELECT name, address, port, version, capacity, free_places, matches, beat_seq, places_per_match, draining, region FROM match_servers WHERE last_beat >= @since ORDER BY name",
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

        return new MatchServerBeat(r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetString(3), r.GetInt32(4), r.GetInt32(5), matches,
            r.GetInt64(7), r.GetInt32(8), r.GetString(10), r.GetInt32(9) != 0);
    }
}
