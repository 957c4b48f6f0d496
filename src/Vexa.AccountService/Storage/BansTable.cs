/*
 * Stores bans by login name, by address or by both, and answers whether a name is banned. An
 * expires_at of 0 means no end; otherwise the ban holds while that time is later than now. Methods
 * that take a current time and do not insert apply this rule, while their counterparts without one
 * look at all stored rows. Expired bans stay in the table until a removal deletes them.
 */
namespace Vexa.AccountService.Storage;

public static class BansTable
{
    /// <summary>
    /// Leaves expires_at to the column's default. A ban without a login name gets an empty key,
    /// which the name queries below skip, so it cannot match a player by name.
    /// </summary>
    public static async Task<int> InsertAsync(SqlSession session, string loginName, string reason, string address, string bannedBy, long now) =>
        (int)(await session.ScalarAsync(
            """
            INSERT INTO bans (login_name, login_key, reason, address, banned_by, created_at)
            VALUES (@n, @k, @r, @a, @b, @now) RETURNING id
            """,
            ("@n", loginName), ("@k", loginName.Length == 0 ? "" : NameKey.Of(loginName)),
            ("@r", reason), ("@a", address), ("@b", bannedBy), ("@now", now)) ?? 0);

    /// <summary>A ban that lifts itself at <paramref name="expiresAt"/> (Unix ms); 0 keeps it until it is lifted by hand.</summary>
    public static async Task<int> InsertAsync(SqlSession session, string loginName, string reason, string address, string bannedBy, long now, long expiresAt) =>
        (int)(await session.ScalarAsync(
            """
            INSERT INTO bans (login_name, login_key, reason, address, banned_by, created_at, expires_at)
            VALUES (@n, @k, @r, @a, @b, @now, @exp) RETURNING id
            """,
            ("@n", loginName), ("@k", loginName.Length == 0 ? "" : NameKey.Of(loginName)),
            ("@r", reason), ("@a", address), ("@b", bannedBy), ("@now", now), ("@exp", expiresAt)) ?? 0);

    /// <summary>The bans still in force at <paramref name="now"/>: those with an end that has passed are left out.</summary>
    public static Task<List<BanRecord>> ListInForceAsync(SqlSession session, long now) =>
        session.QueryAsync(
            "SELECT id, login_name, reason, address, banned_by FROM bans WHERE expires_at = 0 OR expires_at > @now ORDER BY id",
            r => new BanRecord(Convert.ToInt32(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4)),
            ("@now", now));

    /// <summary>
    /// The end is exclusive: with expires_at 5000 the name is banned at 4999 and free at 5000. One
    /// ban in force is enough, whatever older ones have run out.
    /// </summary>
    public static async Task<bool> IsNameBannedAsync(SqlSession session, string loginName, long now) =>
        await session.ScalarAsync(
            "SELECT COUNT(*) FROM bans WHERE login_key = @k AND login_key <> '' AND (expires_at = 0 OR expires_at > @now)",
            ("@k", NameKey.Of(loginName)), ("@now", now)) > 0;

    /// <summary>
    /// Includes bans whose end has passed, oldest id first; ListInForceAsync gives the current
    /// ones.
    /// </summary>
    public static Task<List<BanRecord>> ListAsync(SqlSession session) =>
        session.QueryAsync(
            "SELECT id, login_name, reason, address, banned_by FROM bans ORDER BY id",
            r => new BanRecord(Convert.ToInt32(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4)));

    /// <summary>
    /// Ignores expires_at, so a ban that has run out still counts here.
    /// </summary>
    public static async Task<bool> IsNameBannedAsync(SqlSession session, string loginName) =>
        await session.ScalarAsync("SELECT COUNT(*) FROM bans WHERE login_key = @k AND login_key <> ''", ("@k", NameKey.Of(loginName))) > 0;

    /// <summary>
    /// Deletes all bans under the name's key, expired ones included. Bans made for an address alone
    /// have an empty key and stay.
    /// </summary>
    public static Task<int> RemoveByNameAsync(SqlSession session, string loginName) =>
        session.ExecuteAsync("DELETE FROM bans WHERE login_key = @k AND login_key <> ''", ("@k", NameKey.Of(loginName)));

    /// <summary>
    /// Compares the address exactly as stored, with no key. A row that also carries a login name is
    /// deleted whole, so that name's ban goes with it.
    /// </summary>
    public static Task<int> RemoveByAddressAsync(SqlSession session, string address) =>
        session.ExecuteAsync("DELETE FROM bans WHERE address = @a AND address <> ''", ("@a", address));
}
