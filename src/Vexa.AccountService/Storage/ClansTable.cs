using System.Data.Common;
using System.Globalization;
using Vexa.Protocol;

namespace Vexa.AccountService.Storage;

/// <summary>
/// Clans, their members and the requests to join them. The callers take the locks of
/// <see cref="LockAccountAsync"/> and <see cref="LockClanAsync"/> before they read what they are
/// about to change, so that two changes of one clan or one account never interleave.
/// </summary>
public static class ClansTable
{
    private const string SummaryColumns =
        """
        c.id, c.name, c.tag, c.is_open,
        (SELECT COUNT(*) FROM clan_members m WHERE m.clan_id = c.id),
        (SELECT COALESCE(SUM(a.score), 0) FROM clan_members m JOIN accounts a ON a.id = m.account_id WHERE m.clan_id = c.id)
        """;

    private const string Matching = "c.name_key LIKE @q ESCAPE '!' OR c.tag_key LIKE @q ESCAPE '!'";

    /// <summary>
    /// Taken first, for every account whose membership or requests a transaction changes. Accounts
    /// before clans, always: two transactions that need the same two locks then wait in one order.
    /// </summary>
    public static Task LockAccountAsync(SqlDialect dialect, SqlSession session, int accountId) =>
        dialect.SerialiseOnAsync(session, "clan-account:" + accountId.ToString(CultureInfo.InvariantCulture));

    /// <summary>Taken by every change of a clan, after the account locks it needs.</summary>
    public static Task LockClanAsync(SqlDialect dialect, SqlSession session, int clanId) =>
        dialect.SerialiseOnAsync(session, "clan:" + clanId.ToString(CultureInfo.InvariantCulture));

    public static Task<ClanRecord?> FindByIdAsync(SqlSession session, int id) =>
        session.SingleAsync("SELECT id, name, tag, message, is_open FROM clans WHERE id = @id", ReadClan, ("@id", id));

    public static Task<ClanRecord?> FindByTagAsync(SqlSession session, string tag) =>
        session.SingleAsync("SELECT id, name, tag, message, is_open FROM clans WHERE tag_key = @k", ReadClan, ("@k", NameKey.Of(tag)));

    public static async Task<bool> NameTakenAsync(SqlSession session, string name) =>
        await session.ScalarAsync("SELECT COUNT(*) FROM clans WHERE name_key = @k", ("@k", NameKey.Of(name))) > 0;

    public static async Task<bool> TagTakenAsync(SqlSession session, string tag) =>
        await session.ScalarAsync("SELECT COUNT(*) FROM clans WHERE tag_key = @k", ("@k", NameKey.Of(tag))) > 0;

    /// <summary>Adds the clan; a name or tag taken meanwhile (in any letter case) is a unique violation.</summary>
    public static async Task<int> InsertAsync(SqlSession session, string name, string tag, bool open, long now) =>
        (int)(await session.ScalarAsync(
            "INSERT INTO clans (name, name_key, tag, tag_key, is_open, created_at) VALUES (@n, @nk, @t, @tk, @o, @now) RETURNING id",
            ("@n", name), ("@nk", NameKey.Of(name)), ("@t", tag), ("@tk", NameKey.Of(tag)), ("@o", open ? 1 : 0), ("@now", now)) ?? 0);

    public static Task<int> RenameAsync(SqlSession session, int clanId, string name) =>
        session.ExecuteAsync("UPDATE clans SET name = @n, name_key = @k WHERE id = @id", ("@id", clanId), ("@n", name), ("@k", NameKey.Of(name)));

    public static Task<int> SetSettingsAsync(SqlSession session, int clanId, string message, bool open) =>
        session.ExecuteAsync("UPDATE clans SET message = @m, is_open = @o WHERE id = @id", ("@id", clanId), ("@m", message), ("@o", open ? 1 : 0));

    /// <summary>Removes the clan with its members and requests.</summary>
    public static Task<int> DeleteAsync(SqlSession session, int clanId) =>
        session.ExecuteAsync("DELETE FROM clans WHERE id = @id", ("@id", clanId));

    public static Task<ClanMembership?> MembershipOfAsync(SqlSession session, int accountId) =>
        session.SingleAsync("SELECT clan_id, role FROM clan_members WHERE account_id = @a",
            r => new ClanMembership(Int(r, 0), (ClanRole)Int(r, 1)), ("@a", accountId));

    /// <summary>The clan the account belongs to, or null.</summary>
    public static Task<ClanRecord?> ClanOfAsync(SqlSession session, int accountId) =>
        session.SingleAsync(
            "SELECT c.id, c.name, c.tag, c.message, c.is_open FROM clans c JOIN clan_members m ON m.clan_id = c.id WHERE m.account_id = @a",
            ReadClan, ("@a", accountId));

    /// <summary>Adds the account to the clan; a second clan for one account is a unique violation.</summary>
    public static Task<int> AddMemberAsync(SqlSession session, int clanId, int accountId, ClanRole role, long now) =>
        session.ExecuteAsync("INSERT INTO clan_members (clan_id, account_id, role, joined_at) VALUES (@c, @a, @r, @now)",
            ("@c", clanId), ("@a", accountId), ("@r", (int)role), ("@now", now));

    public static async Task<int> MemberCountAsync(SqlSession session, int clanId) =>
        (int)(await session.ScalarAsync("SELECT COUNT(*) FROM clan_members WHERE clan_id = @c", ("@c", clanId)) ?? 0);

    public static Task<int> SetRoleAsync(SqlSession session, int clanId, int accountId, ClanRole role) =>
        session.ExecuteAsync("UPDATE clan_members SET role = @r WHERE clan_id = @c AND account_id = @a",
            ("@c", clanId), ("@a", accountId), ("@r", (int)role));

    /// <summary>Leader and officers first, then the members; each group oldest first.</summary>
    /// <summary>The roster, leader first; a member counts as banned while a ban of theirs is in force at <paramref name="nowMs"/>.</summary>
    public static Task<List<ClanMemberRow>> MembersAsync(SqlSession session, int clanId, long nowMs) =>
        session.QueryAsync(
            """
            SELECT m.account_id, a.nick_name, m.role, a.kills, a.deaths, a.score,
                   CASE WHEN EXISTS (SELECT 1 FROM bans b WHERE b.login_key = a.login_key AND b.login_key <> ''
                                     AND (b.expires_at = 0 OR b.expires_at > @now)) THEN 1 ELSE 0 END
            FROM clan_members m JOIN accounts a ON a.id = m.account_id
            WHERE m.clan_id = @c ORDER BY m.role DESC, m.id ASC
            """,
            r => new ClanMemberRow(Int(r, 0), r.GetString(1), (ClanRole)Int(r, 2), Int(r, 3), Int(r, 4), Int(r, 5), Int(r, 6) != 0),
            ("@c", clanId), ("@now", nowMs));

    /// <summary>
    /// Takes the account out of its clan. A leader who goes hands the clan to the oldest officer, else
    /// to the oldest member; the last one out disbands it. The caller holds the account's and the clan's locks.
    /// </summary>
    public static async Task<ClanLeaving> RemoveMemberAsync(SqlSession session, int clanId, int accountId)
    {
        var membership = await MembershipOfAsync(session, accountId);
        if (membership is null || membership.ClanId != clanId)
        {
            return ClanLeaving.NotMember;
        }

        await session.ExecuteAsync("DELETE FROM clan_members WHERE account_id = @a", ("@a", accountId));
        var next = await session.ScalarAsync(
            "SELECT account_id FROM clan_members WHERE clan_id = @c ORDER BY role DESC, id ASC LIMIT 1", ("@c", clanId));
        if (next is null)
        {
            await DeleteAsync(session, clanId);
            return new ClanLeaving(true, null, true);
        }

        if (membership.Role != ClanRole.Leader)
        {
            return new ClanLeaving(true, null, false);
        }

        await SetRoleAsync(session, clanId, (int)next.Value, ClanRole.Leader);
        return new ClanLeaving(true, (int)next.Value, false);
    }

    public static Task<List<ClanRequestRow>> RequestsAsync(SqlSession session, int clanId) =>
        session.QueryAsync(
            """
            SELECT q.account_id, a.nick_name, a.kills, a.deaths, a.score
            FROM clan_requests q JOIN accounts a ON a.id = q.account_id
            WHERE q.clan_id = @c ORDER BY q.created_at, q.account_id
            """,
            r => new ClanRequestRow(Int(r, 0), r.GetString(1), Int(r, 2), Int(r, 3), Int(r, 4)),
            ("@c", clanId));

    /// <summary>The clans the account asked to join and that have not answered yet.</summary>
    public static Task<List<ClanRecord>> AskedByAsync(SqlSession session, int accountId) =>
        session.QueryAsync(
            "SELECT c.id, c.name, c.tag, c.message, c.is_open FROM clan_requests q JOIN clans c ON c.id = q.clan_id WHERE q.account_id = @a ORDER BY q.created_at, c.id",
            ReadClan, ("@a", accountId));

    public static async Task<int> PendingCountAsync(SqlSession session, int accountId) =>
        (int)(await session.ScalarAsync("SELECT COUNT(*) FROM clan_requests WHERE account_id = @a", ("@a", accountId)) ?? 0);

    public static async Task<bool> HasRequestAsync(SqlSession session, int clanId, int accountId) =>
        await session.ScalarAsync("SELECT COUNT(*) FROM clan_requests WHERE clan_id = @c AND account_id = @a", ("@c", clanId), ("@a", accountId)) > 0;

    public static Task<int> InsertRequestAsync(SqlSession session, int clanId, int accountId, long now) =>
        session.ExecuteAsync("INSERT INTO clan_requests (clan_id, account_id, created_at) VALUES (@c, @a, @now)",
            ("@c", clanId), ("@a", accountId), ("@now", now));

    public static Task<int> DeleteRequestAsync(SqlSession session, int clanId, int accountId) =>
        session.ExecuteAsync("DELETE FROM clan_requests WHERE clan_id = @c AND account_id = @a", ("@c", clanId), ("@a", accountId));

    /// <summary>Drops every request of an account that has just joined a clan: none of them can be answered any more.</summary>
    public static Task<int> DeleteRequestsOfAsync(SqlSession session, int accountId) =>
        session.ExecuteAsync("DELETE FROM clan_requests WHERE account_id = @a", ("@a", accountId));

    /// <summary>Clans whose name or tag holds the text (any letter case), by name.</summary>
    public static Task<List<ClanSummary>> FindAsync(SqlSession session, string query, int offset, int limit) =>
        session.QueryAsync(
            $"SELECT {SummaryColumns} FROM clans c WHERE {Matching} ORDER BY c.name_key LIMIT @limit OFFSET @offset",
            ReadSummary, ("@q", Pattern(query)), ("@limit", limit), ("@offset", offset));

    public static async Task<int> CountFoundAsync(SqlSession session, string query) =>
        (int)(await session.ScalarAsync($"SELECT COUNT(*) FROM clans c WHERE {Matching}", ("@q", Pattern(query))) ?? 0);

    /// <summary>The clans by their members' total score; equal totals keep the order the clans were made in.</summary>
    public static Task<List<ClanSummary>> RankingAsync(SqlSession session, int top) =>
        session.QueryAsync(
            """
            SELECT c.id, c.name, c.tag, c.is_open, COUNT(*), SUM(a.score) AS total
            FROM clans c JOIN clan_members m ON m.clan_id = c.id JOIN accounts a ON a.id = m.account_id
            GROUP BY c.id, c.name, c.tag, c.is_open
            ORDER BY total DESC, c.id ASC LIMIT @top
            """,
            ReadSummary, ("@top", top));

    /// <summary>One line of the clan's history, written in the transaction of the change itself.</summary>
    public static Task<int> LogAsync(SqlSession session, int clanId, string clanName, string action, string actor, string target, long now) =>
        session.ExecuteAsync(
            "INSERT INTO clan_events (clan_id, clan_name, action, actor, target, created_at) VALUES (@c, @n, @a, @who, @t, @now)",
            ("@c", clanId), ("@n", clanName), ("@a", action), ("@who", actor), ("@t", target), ("@now", now));

    /// <summary>The newest lines first, of one clan or of all.</summary>
    public static Task<List<ClanEvent>> EventsAsync(SqlSession session, int? clanId, int limit) =>
        session.QueryAsync(
            "SELECT id, clan_id, clan_name, action, actor, target, created_at FROM clan_events"
            + (clanId is null ? "" : " WHERE clan_id = @c") + " ORDER BY id DESC LIMIT @limit",
            r => new ClanEvent(Long(r, 0), Int(r, 1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), Long(r, 6)),
            ("@c", clanId ?? 0), ("@limit", limit));

    /// <summary>A LIKE pattern that finds the text anywhere, its own wildcards taken as plain characters.</summary>
    private static string Pattern(string query)
    {
        var key = NameKey.Of(query).Replace("!", "!!", StringComparison.Ordinal)
            .Replace("%", "!%", StringComparison.Ordinal).Replace("_", "!_", StringComparison.Ordinal);
        return "%" + key + "%";
    }

    private static ClanRecord ReadClan(DbDataReader r) => new(Int(r, 0), r.GetString(1), r.GetString(2), r.GetString(3), Int(r, 4) != 0);

    private static ClanSummary ReadSummary(DbDataReader r) =>
        new(Int(r, 0), r.GetString(1), r.GetString(2), Int(r, 4), Int(r, 3) != 0, Long(r, 5));

    private static int Int(DbDataReader r, int column) => Convert.ToInt32(r.GetValue(column), CultureInfo.InvariantCulture);

    private static long Long(DbDataReader r, int column) => Convert.ToInt64(r.GetValue(column), CultureInfo.InvariantCulture);
}
