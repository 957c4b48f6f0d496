/*
 * Stores, lists, checks and lifts bans, which may carry a login name, an address or both. Names
 * are matched through NameKey.Of, addresses exactly as stored. Checks and removals skip empty
 * values, so a ban lacking one part is never matched by it.
 */
namespace Vexa.AccountService.Storage;

public static class BansTable
{
    public static async Task<int> InsertAsync(SqlSession session, string loginName, string reason, string address, string bannedBy, long now) =>
        (int)(await session.ScalarAsync(
            """
            INSERT INTO bans (login_name, login_key, reason, address, banned_by, created_at)
            VALUES (@n, @k, @r, @a, @b, @now) RETURNING id
            """,
            ("@n", loginName), ("@k", loginName.Length == 0 ? "" : NameKey.Of(loginName)),
            ("@r", reason), ("@a", address), ("@b", bannedBy), ("@now", now)) ?? 0);

    public static Task<List<BanRecord>> ListAsync(SqlSession session) =>
        session.QueryAsync(
            "SELECT id, login_name, reason, address, banned_by FROM bans ORDER BY id",
            r => new BanRecord(Convert.ToInt32(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4)));

    /// <summary>
    /// Without the second condition, a blank loginName would match every ban stored without a name.
    /// </summary>
    public static async Task<bool> IsNameBannedAsync(SqlSession session, string loginName) =>
        await session.ScalarAsync("SELECT COUNT(*) FROM bans WHERE login_key = @k AND login_key <> ''", ("@k", NameKey.Of(loginName))) > 0;

    public static Task<int> RemoveByNameAsync(SqlSession session, string loginName) =>
        session.ExecuteAsync("DELETE FROM bans WHERE login_key = @k AND login_key <> ''", ("@k", NameKey.Of(loginName)));

    /// <summary>
    /// Deletes whole rows, so a ban that also names an account stops applying to that name too.
    /// </summary>
    public static Task<int> RemoveByAddressAsync(SqlSession session, string address) =>
        session.ExecuteAsync("DELETE FROM bans WHERE address = @a AND address <> ''", ("@a", address));
}
