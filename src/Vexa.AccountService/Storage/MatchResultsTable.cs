namespace Vexa.AccountService.Storage;

/// <summary>How a match report came out: applied now, applied before, or refused whole and why.</summary>
public sealed record ReportOutcome(bool Applied, bool AppliedBefore, string? Problem, int Skipped, int Unbound)
{
    public static ReportOutcome Refused(string problem) => new(false, false, problem, 0, 0);
}

/// <summary>What the service knows of one match a server beat: when it first and last listed it.</summary>
public sealed record BeatenMatch(long FirstSeenMs, long LastSeenMs);

/// <summary>
/// Results of online matches, applied to the accounts once per match: the match id is the key, so a
/// server that retries a report it never heard answered changes nothing the second time. A report
/// counts only for a match its server listed in its beats as running, only for players sent there
/// (a ticket to that match, or to that server while the match ran) or listed in it by the server,
/// and only with figures the match's length allows: a server key alone can't make anyone rank 1.
/// </summary>
public static class MatchResultsTable
{
    /// <summary>Records that <paramref name="accountId"/> was given a ticket to <paramref name="server"/>
    /// (and to <paramref name="matchId"/>, when the ticket names one; otherwise empty).</summary>
    public static Task<int> RecordTicketAsync(SqlSession session, string server, string matchId, int accountId, long nowMs) =>
        session.ExecuteAsync(
            """
            INSERT INTO fleet_match_players (server_name, match_id, account_id, since) VALUES (@server, @match, @account, @now)
            ON CONFLICT (server_name, match_id, account_id) DO UPDATE SET since = excluded.since
            """,
            ("@server", server), ("@match", FleetIds.Canonical(matchId)), ("@account", accountId), ("@now", nowMs));

    public static Task<BeatenMatch?> BeatenAsync(SqlSession session, string server, string matchId) =>
        session.SingleAsync(
            "SELECT first_seen, last_seen FROM fleet_matches WHERE server_name = @server AND match_id = @match",
            r => new BeatenMatch(r.GetInt64(0), r.GetInt64(1)), ("@server", server), ("@match", FleetIds.Canonical(matchId)));

    /// <summary>Checks and adds each player's figures to their account, in the caller's transaction.
    /// Players whose account is gone are skipped and counted; players nobody sent there are left out and counted.</summary>
    public static async Task<ReportOutcome> ApplyAsync(
        SqlSession session, string serverName, string matchId, IReadOnlyList<MatchPlayerResult> players, long nowMs, ReportBounds bounds)
    {
        ArgumentNullException.ThrowIfNull(players);
        ArgumentNullException.ThrowIfNull(bounds);
        var id = FleetIds.Canonical(matchId);
        if (await session.ScalarAsync("SELECT 1 FROM match_results WHERE match_id = @match", ("@match", id)) is not null)
        {
            return new ReportOutcome(false, true, null, 0, 0);
        }

        var match = await BeatenAsync(session, serverName, id);
        if (match is null)
        {
            return ReportOutcome.Refused("this server never reported the match as running");
        }

        var seconds = bounds.LongestSeconds(match, nowMs);
        if (players.Any(p => p.PlaySeconds > seconds || p.Kills > bounds.MostKills(seconds) || p.Deaths > bounds.MostKills(seconds)
            || p.Score > bounds.MostScore(seconds)))
        {
            return ReportOutcome.Refused("a player's figures are more than the match's length allows");
        }

        var sentFrom = match.FirstSeenMs - (long)bounds.SentBefore.TotalMilliseconds;
        var bound = new List<MatchPlayerResult>();
        foreach (var p in players)
        {
            var sent = await session.ScalarAsync(
                """
                SELECT 1 FROM fleet_match_players WHERE server_name = @server AND account_id = @account
                    AND (match_id = @match OR (match_id = '' AND since >= @from AND since <= @to))
                """,
                ("@server", serverName), ("@account", p.AccountId), ("@match", id), ("@from", sentFrom), ("@to", match.LastSeenMs));
            if (sent is not null)
            {
                bound.Add(p);
            }
        }

        if (bound.Count == 0)
        {
            return ReportOutcome.Refused("no player in it held a ticket to this match or was listed in it");
        }

        var first = await session.ExecuteAsync(
            """
            INSERT INTO match_results (match_id, server_name, players, applied_at)
            VALUES (@match, @server, @players, @now)
            ON CONFLICT (match_id) DO NOTHING
            """,
            ("@match", id), ("@server", serverName), ("@players", bound.Count), ("@now", nowMs));
        if (first == 0)
        {
            return new ReportOutcome(false, true, null, 0, 0);
        }

        var skipped = 0;
        foreach (var p in bound)
        {
            // Totals stop at the 32-bit edge instead of wrapping round into a negative score.
            var changed = await session.ExecuteAsync(
                """
                UPDATE accounts SET
                    kills = CASE WHEN kills > 2147483647 - @kills THEN 2147483647 ELSE kills + @kills END,
                    deaths = CASE WHEN deaths > 2147483647 - @deaths THEN 2147483647 ELSE deaths + @deaths END,
                    score = CASE WHEN score > 2147483647 - @score THEN 2147483647 ELSE score + @score END,
                    play_time = play_time + @seconds
                WHERE id = @id
                """,
                ("@kills", p.Kills), ("@deaths", p.Deaths), ("@score", p.Score), ("@seconds", (long)p.PlaySeconds), ("@id", p.AccountId));
            if (changed == 0)
            {
                skipped++;
            }
            else
            {
                await MatchReportPlayersTable.RecordAsync(session, id, p);
            }
        }

        return new ReportOutcome(true, false, null, skipped, players.Count - bound.Count);
    }

    /// <summary>Forgets matches last listed before <paramref name="beforeMs"/> and the tickets of that time.</summary>
    public static async Task<int> SweepBindingsAsync(SqlSession session, long beforeMs) =>
        await session.ExecuteAsync("DELETE FROM fleet_matches WHERE last_seen < @before", ("@before", beforeMs))
        + await session.ExecuteAsync("DELETE FROM fleet_match_players WHERE since < @before", ("@before", beforeMs));
}

/// <summary>
/// What a match's length allows. A match is known from the first beat that listed it, so it may have
/// begun up to a beat interval (and the beats it was allowed to miss) earlier; a player may have been
/// sent there up to a ticket's lifetime before that.
/// </summary>
public sealed record ReportBounds(TimeSpan StartedBefore, TimeSpan SentBefore, int KillsPerMinute, int ScorePerMinute)
{
    public long LongestSeconds(BeatenMatch match, long nowMs)
    {
        ArgumentNullException.ThrowIfNull(match);
        return (long)Math.Ceiling((Math.Max(0, nowMs - match.FirstSeenMs) + StartedBefore.TotalMilliseconds) / 1000.0);
    }

    public long MostKills(long seconds) => (long)Math.Ceiling(seconds * (double)KillsPerMinute / 60);

    public long MostScore(long seconds) => (long)Math.Ceiling(seconds * (double)ScorePerMinute / 60);
}
