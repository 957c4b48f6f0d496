/*
 * Keeps player accounts: lookups, sign-up, sign-in bookkeeping, statistics, roles and the ranking,
 * all as parameterised SQL on a session the caller passes in. Names and emails are stored twice,
 * as typed and as a NameKey.Of key, and searches compare the keys, so a write that changes one
 * must change the other. Full-row lookups share one column list and are turned into records by
 * position in Read; the session lookups add a token column behind it. Deleting an account goes
 * through ClansTable first, because a clan may need a new leader.
 */
using System.Data.Common;

namespace Vexa.AccountService.Storage;

public static class AccountsTable
{
    /// <summary>
    /// Read picks these up by position, id at 0 through locked_until at 16, and ReadWithSession
    /// expects the token hash right after them at 17. Adding or moving a column means renumbering
    /// both readers.
    /// </summary>
    private const string Columns =
        "id, login_name, nick_name, email, password_hash, kills, deaths, score, coins, play_time, role, friends, saved_ip, owned_items, active, failed_sign_ins, locked_until";

    /// <summary>
    /// Compares keys rather than the typed name, so any spelling that NameKey.Of maps to the same
    /// key finds the account; null when there is none.
    /// </summary>
    public static Task<AccountRecord?> FindByLoginAsync(SqlSession session, string loginName) =>
        session.SingleAsync($"SELECT {Columns} FROM accounts WHERE login_key = @k", Read, ("@k", NameKey.Of(loginName)));

    /// <summary>
    /// Searches the nickname key alone; a login name equal to the text is not a match here.
    /// </summary>
    public static Task<AccountRecord?> FindByNickAsync(SqlSession session, string nickName) =>
        session.SingleAsync($"SELECT {Columns} FROM accounts WHERE nick_key = @k", Read, ("@k", NameKey.Of(nickName)));

    public static Task<AccountRecord?> FindByIdAsync(SqlSession session, int id) =>
        session.SingleAsync($"SELECT {Columns} FROM accounts WHERE id = @id", Read, ("@id", id));

    /// <summary>
    /// The account by login name together with whether the token hash is one of its live sessions:
    /// what every signed write checks, in one query instead of two.
    /// </summary>
    public static Task<SignedAccount?> FindByLoginWithSessionAsync(SqlSession session, string loginName, string tokenHash, long now) =>
        session.SingleAsync(
            $"{WithSession} WHERE accounts.login_key = @k", ReadWithSession,
            ("@k", NameKey.Of(loginName)), ("@t", tokenHash), ("@now", now));

    /// <summary>
    /// The token and expiry tests sit in the join, not in the WHERE, so an account without a
    /// matching live session still comes back, marked as having none. Null therefore means that the
    /// account itself is missing.
    /// </summary>
    public static Task<SignedAccount?> FindByIdWithSessionAsync(SqlSession session, int id, string tokenHash, long now) =>
        session.SingleAsync(
            $"{WithSession} WHERE accounts.id = @id", ReadWithSession,
            ("@id", id), ("@t", tokenHash), ("@now", now));

    /// <summary>
    /// Accounts stored without an email have a null key, which SQL equality never matches, so they
    /// do not count.
    /// </summary>
    public static async Task<bool> EmailTakenAsync(SqlSession session, string email) =>
        await session.ScalarAsync("SELECT COUNT(*) FROM accounts WHERE email_key = @e", ("@e", NameKey.Of(email))) > 0;

    /// <summary>
    /// Checks both names against both columns, since login names and nicknames share one namespace:
    /// a new login "ann" is refused when another account already has the nickname "ann".
    /// </summary>
    public static async Task<bool> NameTakenAsync(SqlSession session, string loginName, string nickName) =>
        await session.ScalarAsync(
            "SELECT COUNT(*) FROM accounts WHERE login_key IN (@l, @n) OR nick_key IN (@l, @n)",
            ("@l", NameKey.Of(loginName)), ("@n", NameKey.Of(nickName))) > 0;

    /// <summary>
    /// Returns the new row's id through RETURNING. Each key is derived here from the name beside
    /// it, and a missing email gets a null key as well. Columns not listed, such as role, play_time
    /// and locked_until, start at the table's defaults.
    /// </summary>
    public static async Task<int> InsertAsync(SqlSession session, NewAccount account, long now) =>
        (int)(await session.ScalarAsync(
            """
            INSERT INTO accounts (login_name, login_key, nick_name, nick_key, email, email_key, password_hash,
                                  kills, deaths, score, coins, saved_ip, active, created_at)
            VALUES (@login, @loginKey, @nick, @nickKey, @email, @emailKey, @hash, @kills, @deaths, @score, @coins, @ip, @active, @now)
            RETURNING id
            """,
            ("@login", account.LoginName), ("@loginKey", NameKey.Of(account.LoginName)),
            ("@nick", account.NickName), ("@nickKey", NameKey.Of(account.NickName)),
            ("@email", account.Email), ("@emailKey", account.Email is null ? null : NameKey.Of(account.Email)),
            ("@hash", account.PasswordHash), ("@kills", account.Kills), ("@deaths", account.Deaths),
            ("@score", account.Score), ("@coins", account.Coins), ("@ip", account.SavedIp),
            ("@active", account.Active ? 1 : 0), ("@now", now)) ?? 0);

    /// <summary>
    /// Needs the account and clan locks that RemoveMemberAsync asks of its caller; none are taken
    /// here. An account without a clan goes straight to the delete.
    /// </summary>
    public static async Task<int> DeleteAsync(SqlSession session, int id)
    {
        // The membership would go with the account; a leader's clan must pass to the next in line first.
        if (await ClansTable.MembershipOfAsync(session, id) is { } membership)
        {
            // Must run while the account row still exists: it reads the membership to learn
            // whether a leader is going, then promotes the next member or disbands an emptied
            // clan.
            await ClansTable.RemoveMemberAsync(session, membership.ClanId, id);
        }

        // Comes last, once the clan no longer depends on this account.
        return await session.ExecuteAsync("DELETE FROM accounts WHERE id = @id", ("@id", id));
    }

    /// <summary>
    /// Also brings the account into RankingAsync, which leaves inactive ones out. Repeating it
    /// changes nothing.
    /// </summary>
    public static Task<int> ActivateAsync(SqlSession session, int id) =>
        session.ExecuteAsync("UPDATE accounts SET active = 1 WHERE id = @id", ("@id", id));

    /// <summary>
    /// Clears the failure count and the lock together and saves the address. A null newPasswordHash
    /// keeps the stored hash through COALESCE; any other value replaces it in the same statement.
    /// </summary>
    public static Task<int> RecordSignInAsync(SqlSession session, int id, string address, string? newPasswordHash) =>
        session.ExecuteAsync(
            "UPDATE accounts SET failed_sign_ins = 0, locked_until = 0, saved_ip = @ip, password_hash = COALESCE(@hash, password_hash) WHERE id = @id",
            ("@id", id), ("@ip", address), ("@hash", newPasswordHash));

    /// <summary>
    /// Lifts a sign-in lock too, so a new password can be used at once instead of waiting for
    /// locked_until.
    /// </summary>
    public static Task<int> SetPasswordHashAsync(SqlSession session, int id, string hash) =>
        session.ExecuteAsync(
            "UPDATE accounts SET password_hash = @hash, failed_sign_ins = 0, locked_until = 0 WHERE id = @id",
            ("@id", id), ("@hash", hash));

    /// <summary>Adds in the database itself, so additions arriving at once for one account all count.</summary>
    public static Task<int> AddPlayTimeAsync(SqlSession session, int id, int seconds) =>
        session.ExecuteAsync("UPDATE accounts SET play_time = play_time + @s WHERE id = @id", ("@id", id), ("@s", (long)seconds));

    /// <summary>One statement, so a write of the three totals is never mixed with another one.</summary>
    public static Task<int> SetStatisticsAsync(SqlSession session, int id, int kills, int deaths, int score) =>
        session.ExecuteAsync(
            "UPDATE accounts SET kills = @k, deaths = @d, score = @s WHERE id = @id",
            ("@id", id), ("@k", kills), ("@d", deaths), ("@s", score));

    /// <summary>
    /// Stores the given total as it is, unlike AddPlayTimeAsync, which adds to the stored value; of
    /// two writes the later one stands.
    /// </summary>
    public static Task<int> SetCoinsAsync(SqlSession session, int id, int coins) =>
        session.ExecuteAsync("UPDATE accounts SET coins = @c WHERE id = @id", ("@id", id), ("@c", coins));

    /// <summary>
    /// Finds the account by login name, not id, and stores the enum's number, for example 2 for
    /// Moderator, which Read casts back.
    /// </summary>
    public static Task<int> SetRoleAsync(SqlSession session, string loginName, AccountRole role) =>
        session.ExecuteAsync("UPDATE accounts SET role = @r WHERE login_key = @k", ("@k", NameKey.Of(loginName)), ("@r", (int)role));

    /// <summary>Best score first; equal scores keep the order in which the accounts were made.</summary>
    public static Task<List<RankingRow>> RankingAsync(SqlSession session, int top) =>
        session.QueryAsync(
            "SELECT login_name, nick_name, kills, deaths, score, role FROM accounts WHERE active = 1 ORDER BY score DESC, id ASC LIMIT @top",
            r => new RankingRow(r.GetString(0), r.GetString(1), Int(r, 2), Int(r, 3), Int(r, 4), (AccountRole)Int(r, 5)),
            ("@top", top));

    // None of the account columns is also a column of sessions, so they need no table name here.
    private const string WithSession =
        $"SELECT {Columns}, s.token_hash FROM accounts LEFT JOIN sessions s ON s.account_id = accounts.id AND s.token_hash = @t AND s.expires_at > @now";

    /// <summary>
    /// Column 17 is the joined token hash; it is null exactly when the join found no live session.
    /// </summary>
    private static SignedAccount ReadWithSession(DbDataReader r) => new(Read(r), !r.IsDBNull(17));

    /// <summary>
    /// The numbers follow the order of Columns. Email is the one column tested for null; play time
    /// and the lock time are read as 64-bit values.
    /// </summary>
    private static AccountRecord Read(DbDataReader r) => new()
    {
        Id = Int(r, 0),
        LoginName = r.GetString(1),
        NickName = r.GetString(2),
        Email = r.IsDBNull(3) ? null : r.GetString(3),
        PasswordHash = r.GetString(4),
        Kills = Int(r, 5),
        Deaths = Int(r, 6),
        Score = Int(r, 7),
        Coins = Int(r, 8),
        PlayTime = Convert.ToInt64(r.GetValue(9), System.Globalization.CultureInfo.InvariantCulture),
        Role = (AccountRole)Int(r, 10),
        Friends = r.GetString(11),
        SavedIp = r.GetString(12),
        OwnedItems = r.GetString(13),
        Active = Int(r, 14) != 0,
        FailedSignIns = Int(r, 15),
        LockedUntil = Convert.ToInt64(r.GetValue(16), System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Converts whatever integer type the database driver returns, where a typed getter could
    /// reject a 64-bit value. A number beyond the int range throws instead of wrapping.
    /// </summary>
    private static int Int(DbDataReader r, int column) =>
        Convert.ToInt32(r.GetValue(column), System.Globalization.CultureInfo.InvariantCulture);
}
