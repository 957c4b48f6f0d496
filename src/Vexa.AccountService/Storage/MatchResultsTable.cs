namespace Vexa.AccountService.Storage;

/// <summary>
/// Results of online matches, applied to the accounts once per match: the match id is the key, so a
/// server that retries a report it never heard answered changes nothing the second time.
/// </summary>
public static class MatchResultsTable
{
    /// <summary>Adds each player's figures to their account, in the caller's transaction; false when
    /// this match was applied before. Players whose account is gone are skipped and counted.</summary>
    public static async Task<(bool Applied, int Skipped)> ApplyAsync(
        SqlSession session, string serverName, string matchId, IReadOnlyList<MatchPlayerResult> players, long nowMs)
    {
        var first = await session.ExecuteAsync(
            """
            INSERT INTO match_results (match_id, server_name, players, applied_at)
            VALUES (@match, @server, @players, @now)
            ON CONFLICT (match_id) DO NOTHING
            """,
            ("@match", matchId), ("@server", serverName), ("@players", players.Count), ("@now", nowMs));
        if (first == 0)
        {
            return (false, 0);
        }

        var skipped = 0;
        foreach (var p in players)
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
        }

        return (true, skipped);
    }
}
