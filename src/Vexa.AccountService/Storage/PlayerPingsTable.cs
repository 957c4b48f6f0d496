namespace Vexa.AccountService.Storage;

/// <summary>The round trips each player last measured to the regions, as their search carried them:
/// a party's leader searches for everyone, with the members' own measurements from here.</summary>
public static class PlayerPingsTable
{
    public static Task<int> SaveAsync(SqlSession session, int accountId, IReadOnlyList<RegionPing> pings, long nowMs) =>
        session.ExecuteAsync(
            """
            INSERT INTO player_pings (account_id, pings, measured_at) VALUES (@account, @pings, @now)
            ON CONFLICT (account_id) DO UPDATE SET pings = excluded.pings, measured_at = excluded.measured_at
            """,
            ("@account", accountId), ("@pings", MatchRegions.FormatPings(pings)), ("@now", nowMs));

    /// <summary>The measurements of <paramref name="accountIds"/> taken at or after <paramref name="sinceMs"/>;
    /// a player who never measured, or whose row no longer reads, is left out.</summary>
    public static async Task<Dictionary<int, IReadOnlyList<RegionPing>>> OfAsync(SqlSession session, IReadOnlyList<int> accountIds, long sinceMs)
    {
        ArgumentNullException.ThrowIfNull(accountIds);
        var found = new Dictionary<int, IReadOnlyList<RegionPing>>();
        if (accountIds.Count == 0)
        {
            return found;
        }

        // The ids are numbers of our own accounts, written as numbers.
        var rows = await session.QueryAsync(
            "SELECT account_id, pings FROM player_pings WHERE measured_at >= @since AND account_id IN ("
            + string.Join(", ", accountIds.Select(id => id.ToString(System.Globalization.CultureInfo.InvariantCulture))) + ")",
            r => (Id: r.GetInt32(0), Text: r.GetString(1)), ("@since", sinceMs));
        foreach (var (id, text) in rows)
        {
            if (MatchRegions.TryParsePings(text, out var pings) && pings.Count > 0)
            {
                found[id] = pings;
            }
        }

        return found;
    }
}
