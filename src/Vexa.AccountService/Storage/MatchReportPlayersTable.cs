using System.Globalization;

namespace Vexa.AccountService.Storage;

/// <summary>A player whose figures an applied match report added, as staff look them up later.</summary>
public sealed record MatchReportPlayer(string MatchId, int AccountId, string NickName, int Kills, int Deaths, int Score, int PlaySeconds);

/// <summary>
/// Who an applied match report counted for, kept beside the report itself (written in its
/// transaction), so staff can see whose record a match changed long after its bindings are swept.
/// </summary>
public static class MatchReportPlayersTable
{
    public static Task<int> RecordAsync(SqlSession session, string matchId, MatchPlayerResult player)
    {
        ArgumentNullException.ThrowIfNull(player);
        return session.ExecuteAsync(
            """
            INSERT INTO match_report_players (match_id, account_id, kills, deaths, score, play_seconds)
            VALUES (@match, @account, @kills, @deaths, @score, @seconds)
            ON CONFLICT (match_id, account_id) DO NOTHING
            """,
            ("@match", FleetIds.Canonical(matchId)), ("@account", player.AccountId), ("@kills", player.Kills),
            ("@deaths", player.Deaths), ("@score", player.Score), ("@seconds", player.PlaySeconds));
    }

    /// <summary>The players of the matches named, best score first within each; accounts deleted since are left out.</summary>
    public static async Task<List<MatchReportPlayer>> OfAsync(SqlSession session, IReadOnlyCollection<string> matchIds)
    {
        ArgumentNullException.ThrowIfNull(matchIds);
        if (matchIds.Count == 0)
        {
            return [];
        }

        var names = matchIds.Select((_, i) => "@m" + i.ToString(CultureInfo.InvariantCulture)).ToList();
        var parameters = matchIds.Select((m, i) => (names[i], (object?)FleetIds.Canonical(m))).ToArray();
        return await session.QueryAsync(
            $"""
            SELECT p.match_id, p.account_id, a.nick_name, p.kills, p.deaths, p.score, p.play_seconds
            FROM match_report_players p JOIN accounts a ON a.id = p.account_id
            WHERE p.match_id IN ({string.Join(", ", names)})
            ORDER BY p.match_id, p.score DESC, p.account_id
            """,
            r => new MatchReportPlayer(r.GetString(0), Int(r, 1), r.GetString(2), Int(r, 3), Int(r, 4), Int(r, 5), Int(r, 6)),
            parameters);
    }

    private static int Int(System.Data.Common.DbDataReader r, int column) => Convert.ToInt32(r.GetValue(column), CultureInfo.InvariantCulture);
}
