/*
 * Stores and reads players' support tickets. The reads share one joined SELECT and one row mapper,
 * and the updates skip closed tickets, so a ticket once closed stays as it is. The SQL writes
 * statuses as numbers that must match TicketStatus: 1 is Answered, 2 is Closed.
 */
using System.Data.Common;
using System.Globalization;

namespace Vexa.AccountService.Storage;

public static class TicketsTable
{
    /// <summary>
    /// Read takes these columns by position, so a change in their order must be made there too.
    /// </summary>
    private const string Select =
        "SELECT t.id, t.account_id, a.nick_name, t.title, t.content, t.reply, t.status FROM tickets t JOIN accounts a ON a.id = t.account_id";

    /// <summary>The account's ticket that is not closed yet, if any (a player has at most one).</summary>
    public static Task<TicketRecord?> FindOpenAsync(SqlSession session, int accountId) =>
        session.SingleAsync($"{Select} WHERE t.account_id = @a AND t.status <> 2 ORDER BY t.id DESC", Read, ("@a", accountId));

    public static Task<TicketRecord?> FindAsync(SqlSession session, int id) =>
        session.SingleAsync($"{Select} WHERE t.id = @id", Read, ("@id", id));

    /// <summary>
    /// Status and reply come from the column defaults, so a new ticket starts as 0 (Open) with an
    /// empty reply.
    /// </summary>
    public static async Task<int> InsertAsync(SqlSession session, int accountId, string title, string content, long now) =>
        (int)(await session.ScalarAsync(
            "INSERT INTO tickets (account_id, title, content, created_at, updated_at) VALUES (@a, @t, @c, @now, @now) RETURNING id",
            ("@a", accountId), ("@t", title), ("@c", content), ("@now", now)) ?? 0);

    /// <summary>
    /// Returns 0 when the ticket is missing, belongs to another account or is already closed.
    /// </summary>
    public static Task<int> CloseAsync(SqlSession session, int id, int accountId, long now) =>
        session.ExecuteAsync(
            "UPDATE tickets SET status = 2, updated_at = @now WHERE id = @id AND account_id = @a AND status <> 2",
            ("@id", id), ("@a", accountId), ("@now", now));

    /// <summary>
    /// Answering again replaces the earlier reply; 0 rows means missing or closed.
    /// </summary>
    public static Task<int> AnswerAsync(SqlSession session, int id, string reply, long now) =>
        session.ExecuteAsync(
            "UPDATE tickets SET reply = @r, status = 1, updated_at = @now WHERE id = @id AND status <> 2",
            ("@id", id), ("@r", reply), ("@now", now));

    public static Task<List<TicketRecord>> ListNotClosedAsync(SqlSession session) =>
        session.QueryAsync($"{Select} WHERE t.status <> 2 ORDER BY t.id", Read);

    private static TicketRecord Read(DbDataReader r) => new(
        Convert.ToInt32(r.GetValue(0), CultureInfo.InvariantCulture),
        Convert.ToInt32(r.GetValue(1), CultureInfo.InvariantCulture),
        r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5),
        (TicketStatus)Convert.ToInt32(r.GetValue(6), CultureInfo.InvariantCulture));
}
