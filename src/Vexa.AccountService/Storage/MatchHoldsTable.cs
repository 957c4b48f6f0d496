namespace Vexa.AccountService.Storage;

/// <summary>A place a player was sent to: <see cref="BeatSeq"/> is the server's beat it was given out after.</summary>
public sealed record MatchHold(int AccountId, string Server, string MatchId, long HeldAtMs, long BeatSeq, bool Joined);

/// <summary>
/// The places given out to players who searched: one per player, replaced by their next search, and
/// counted against the server until one of its beats lists the player. A place a player never
/// reached counts against the server too, so a server that died is out of the answers long before
/// its missed beats run out.
/// </summary>
public static class MatchHoldsTable
{
    public static Task<MatchHold?> OfAsync(SqlSession session, int accountId) =>
        session.SingleAsync(
            "SELECT account_id, server_name, match_id, held_at, beat_seq, joined FROM match_holds WHERE account_id = @account",
            r => new MatchHold(r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5) != 0), ("@account", accountId));

    /// <summary>Every hold taken at or after <paramref name="sinceMs"/>.</summary>
    public static Task<List<MatchHold>> SinceAsync(SqlSession session, long sinceMs) =>
        session.QueryAsync(
            "SELECT account_id, server_name, match_id, held_at, beat_seq, joined FROM match_holds WHERE held_at >= @since",
            r => new MatchHold(r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5) != 0), ("@since", sinceMs));

    /// <summary>The player's one hold from now on, in place of any they had.</summary>
    public static Task<int> HoldAsync(SqlSession session, int accountId, string server, string matchId, long nowMs) =>
        session.ExecuteAsync(
            """
            INSERT INTO match_holds (account_id, server_name, match_id, held_at, beat_seq, joined)
            VALUES (@account, @server, @match, @now, (SELECT beat_seq FROM match_servers WHERE name = @server), 0)
            ON CONFLICT (account_id) DO UPDATE SET server_name = excluded.server_name, match_id = excluded.match_id,
                held_at = excluded.held_at, beat_seq = excluded.beat_seq, joined = 0
            """,
            ("@account", accountId), ("@server", server), ("@match", matchId), ("@now", nowMs));

    public static Task<int> ReleaseAsync(SqlSession session, int accountId) =>
        session.ExecuteAsync("DELETE FROM match_holds WHERE account_id = @account", ("@account", accountId));

    /// <summary>Counts a join to <paramref name="server"/> that the player never made (once per player).</summary>
    public static Task<int> CountFailedJoinAsync(SqlSession session, string server, int accountId, long nowMs) =>
        session.ExecuteAsync(
            """
            INSERT INTO match_join_failures (server_name, account_id, failed_at, beat_seq)
            VALUES (@server, @account, @now, (SELECT beat_seq FROM match_servers WHERE name = @server))
            ON CONFLICT (server_name, account_id) DO UPDATE SET failed_at = excluded.failed_at, beat_seq = excluded.beat_seq
            """,
            ("@server", server), ("@account", accountId), ("@now", nowMs));

    /// <summary>Per server, the players who failed to join it since its last beat.</summary>
    public static async Task<Dictionary<string, int>> FailedJoinsAsync(SqlSession session)
    {
        var rows = await session.QueryAsync(
            """
            SELECT f.server_name, COUNT(*) FROM match_join_failures f JOIN match_servers s ON s.name = f.server_name
            WHERE f.beat_seq = s.beat_seq GROUP BY f.server_name
            """,
            r => (Server: r.GetString(0), Count: (int)r.GetInt64(1)));
        return rows.ToDictionary(r => r.Server, r => r.Count, StringComparer.Ordinal);
    }

    /// <summary>Drops holds and failures older than <paramref name="beforeMs"/>, which no answer counts any more.</summary>
    public static async Task<int> SweepAsync(SqlSession session, long beforeMs) =>
        await session.ExecuteAsync("DELETE FROM match_holds WHERE held_at < @before", ("@before", beforeMs))
        + await session.ExecuteAsync("DELETE FROM match_join_failures WHERE failed_at < @before", ("@before", beforeMs));
}
