/*
 * Runs the SQL behind the console's pages. Each query method works on the session its caller
 * passes in, so the caller decides whether it is a read or a write and can put a change and its
 * audit line in one session. Rows are read by column position, so a SELECT list and the mapping
 * under it must change together. Paged reads return their rows with a total counted by a second
 * statement. Times come in from the caller as Unix milliseconds.
 */
using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Console;

/// <summary>The reads and writes the console needs beyond what the game's scripts do. Parameterised, like every query.</summary>
public static class ConsoleQueries
{
    /// <summary>Accounts whose login, nick or e-mail holds the text, or whose id it is; by id, one page.</summary>
    public static async Task<(List<PlayerRow> Rows, long Total)> SearchPlayersAsync(SqlSession session, string query, int skip, int take)
    {
        var text = query.Trim();
        // Only plain digits count as an id: "42" looks up id 42 and also names holding "42", while
        // "bob", "-5" or a number too large for an int gives -1.
        var id = int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number) ? number : -1;
        // Shared by the count and the page so that both see the same filter. An empty text makes
        // the first condition true and lists all accounts. The doubled backslash reaches SQL as a
        // single one, the escape character for the LIKE patterns.
        const string Where =
            "WHERE @q = '' OR id = @id OR login_key LIKE @like ESCAPE '\\' OR nick_key LIKE @like ESCAPE '\\' OR email_key LIKE @like ESCAPE '\\'";
        (string, object?)[] parameters = [("@q", text), ("@id", id), ("@like", Like.Contains(text))];
        var total = await session.ScalarAsync($"SELECT COUNT(*) FROM accounts {Where}", parameters) ?? 0;
        var rows = await session.QueryAsync(
            $"SELECT id, login_name, nick_name, email, role, score, active FROM accounts {Where} ORDER BY id LIMIT @take OFFSET @skip",
            r => new PlayerRow(Int(r, 0), r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3),
                (AccountRole)Int(r, 4), Int(r, 5), Int(r, 6) != 0),
            [.. parameters, ("@take", take), ("@skip", skip)]);
        return (rows, total);
    }

    /// <summary>
    /// A session whose expiry equals now is already over and is not listed.
    /// </summary>
    public static Task<List<ConsoleSession>> LiveSessionsAsync(SqlSession session, int accountId, long now) =>
        session.QueryAsync(
            "SELECT seq, created_at, expires_at FROM sessions WHERE account_id = @a AND expires_at > @now ORDER BY seq DESC",
            r => new ConsoleSession(Long(r, 0), Long(r, 1), Long(r, 2)), ("@a", accountId), ("@now", now));

    /// <summary>
    /// The account must be part of the condition because seq is a number within the account; seq
    /// alone could end other players' sessions. Gives 0 when the session is already gone.
    /// </summary>
    public static Task<int> EndSessionAsync(SqlSession session, int accountId, long seq) =>
        session.ExecuteAsync("DELETE FROM sessions WHERE account_id = @a AND seq = @s", ("@a", accountId), ("@s", seq));

    /// <summary>Bans in force, newest first; with a login name, only that account's.</summary>
    public static Task<List<StaffBan>> BansInForceAsync(SqlSession session, long now, string? loginName = null) =>
        session.QueryAsync(
            """
            SELECT id, login_name, address, reason, banned_by, created_at, expires_at FROM bans
            WHERE (expires_at = 0 OR expires_at > @now) AND (@k = '' OR login_key = @k)
            ORDER BY id DESC
            """,
            r => new StaffBan(Int(r, 0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), Long(r, 5), Long(r, 6)),
            ("@now", now), ("@k", loginName is null ? "" : NameKey.Of(loginName)));

    /// <summary>
    /// Unlike the list of bans in force, this does not look at the expiry, so a lapsed ban whose
    /// row remains is still found.
    /// </summary>
    public static Task<StaffBan?> FindBanAsync(SqlSession session, int id) =>
        session.SingleAsync(
            "SELECT id, login_name, address, reason, banned_by, created_at, expires_at FROM bans WHERE id = @id",
            r => new StaffBan(Int(r, 0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), Long(r, 5), Long(r, 6)),
            ("@id", id));

    /// <summary>
    /// The count tells the caller whether this call removed the row; the bans page writes its audit
    /// line only when it is above 0.
    /// </summary>
    public static Task<int> LiftBanAsync(SqlSession session, int id) =>
        session.ExecuteAsync("DELETE FROM bans WHERE id = @id", ("@id", id));

    /// <summary>
    /// ReadTicket reads these nine columns by position, so keep both in the same order. The inner
    /// join leaves out a ticket whose account row is missing.
    /// </summary>
    private const string TicketColumns =
        "SELECT t.id, t.account_id, a.nick_name, t.title, t.content, t.reply, t.status, t.created_at, t.updated_at FROM tickets t JOIN accounts a ON a.id = t.account_id";

    /// <summary>One page of the tickets in a state; open ones oldest first (the queue), the others newest first.</summary>
    public static async Task<(List<StaffTicket> Rows, long Total)> TicketsAsync(SqlSession session, TicketStatus status, int skip, int take)
    {
        // The order is one of two fixed texts, so no input reaches the SQL through the
        // interpolation. The id settles ties between tickets updated at the same moment.
        var order = status == TicketStatus.Open ? "t.id ASC" : "t.updated_at DESC, t.id DESC";
        var total = await session.ScalarAsync("SELECT COUNT(*) FROM tickets WHERE status = @s", ("@s", (int)status)) ?? 0;
        var rows = await session.QueryAsync(
            $"{TicketColumns} WHERE t.status = @s ORDER BY {order} LIMIT @take OFFSET @skip", ReadTicket,
            ("@s", (int)status), ("@take", take), ("@skip", skip));
        return (rows, total);
    }

    public static Task<List<StaffTicket>> TicketsOfAsync(SqlSession session, int accountId) =>
        session.QueryAsync($"{TicketColumns} WHERE t.account_id = @a ORDER BY t.id DESC", ReadTicket, ("@a", accountId));

    public static Task<StaffTicket?> FindTicketAsync(SqlSession session, int id) =>
        session.SingleAsync($"{TicketColumns} WHERE t.id = @id", ReadTicket, ("@id", id));

    /// <summary>Closes a ticket whoever wrote it, as staff may; 0 when it was closed already or is not there.</summary>
    public static Task<int> CloseTicketAsync(SqlSession session, int id, long now) =>
        session.ExecuteAsync("UPDATE tickets SET status = 2, updated_at = @now WHERE id = @id AND status <> 2", ("@id", id), ("@now", now));

    /// <summary>Every server that beat at or after <paramref name="sinceMs"/>, by name, with its last beat.</summary>
    public static Task<List<FleetServerRow>> ServersAsync(SqlSession session, long sinceMs) =>
        session.QueryAsync(
            "SELECT name, address, port, version, capacity, free_places, matches, last_beat, draining FROM match_servers WHERE last_beat >= @since ORDER BY name",
            r => new FleetServerRow(
                new MatchServerBeat(r.GetString(0), r.GetString(1), Int(r, 2), r.GetString(3), Int(r, 4), Int(r, 5), Matches(r.GetString(6)),
                    Draining: Int(r, 8) != 0),
                Long(r, 7)),
            ("@since", sinceMs));

    /// <summary>The requests to join a clan that its officers have not answered yet, oldest first.</summary>
    public static Task<List<ClanAsk>> ClanAsksAsync(SqlSession session, int clanId, long nowMs) =>
        session.QueryAsync(
            """
            SELECT q.account_id, a.nick_name,
                   CASE WHEN EXISTS (SELECT 1 FROM bans b WHERE b.login_key = a.login_key AND b.login_key <> ''
                                     AND (b.expires_at = 0 OR b.expires_at > @now)) THEN 1 ELSE 0 END,
                   q.created_at
            FROM clan_requests q JOIN accounts a ON a.id = q.account_id
            WHERE q.clan_id = @c ORDER BY q.created_at, q.account_id
            """,
            r => new ClanAsk(Int(r, 0), r.GetString(1), Int(r, 2) != 0, Long(r, 3)),
            ("@c", clanId), ("@now", nowMs));

    /// <summary>
    /// The match id settles ties, so reports applied in the same millisecond keep a steady order.
    /// </summary>
    public static Task<List<MatchReportRow>> RecentReportsAsync(SqlSession session, int take) =>
        session.QueryAsync(
            "SELECT match_id, server_name, players, applied_at FROM match_results ORDER BY applied_at DESC, match_id LIMIT @take",
            r => new MatchReportRow(r.GetString(0), r.GetString(1), Int(r, 2), Long(r, 3)), ("@take", take));

    /// <summary>
    /// The accounts bound to the matches the servers run now: listed in a beat, or sent there with a
    /// ticket to that match, by server and canonical match id.
    /// </summary>
    public static async Task<Dictionary<(string Server, string Match), List<MatchSeat>>> PlayersInMatchesAsync(SqlSession session, IEnumerable<FleetServerRow> servers)
    {
        // A match without bound players gets no entry, so callers must allow for a missing key.
        var byMatch = new Dictionary<(string, string), List<MatchSeat>>();
        foreach (var server in servers)
        {
            if (server.Beat.Matches.Count == 0)
            {
                continue;
            }

            // Sorting by nick_key here gives each match's seats their order, since they are
            // appended as read. Rows with an empty match id belong to no match.
            var rows = await session.QueryAsync(
                """
                SELECT p.match_id, p.account_id, a.nick_name FROM fleet_match_players p JOIN accounts a ON a.id = p.account_id
                WHERE p.server_name = @server AND p.match_id <> '' ORDER BY p.match_id, a.nick_key
                """,
                r => (Match: r.GetString(0), Seat: new MatchSeat(Int(r, 1), r.GetString(2))), ("@server", server.Beat.Name));
            // Ids from the beat are brought to canonical form before the exact, case-sensitive
            // comparison with the stored ones. Players still bound to a match that the beat no
            // longer lists are dropped.
            var running = server.Beat.Matches.Select(m => FleetIds.Canonical(m.Id)).ToHashSet(StringComparer.Ordinal);
            foreach (var (match, seat) in rows.Where(r => running.Contains(r.Match)))
            {
                var key = (server.Beat.Name, match);
                if (!byMatch.TryGetValue(key, out var seats))
                {
                    byMatch[key] = seats = [];
                }

                seats.Add(seat);
            }
        }

        return byMatch;
    }

    /// <summary>
    /// Unreadable JSON, or a JSON null, counts as no matches, so one bad row does not fail the
    /// whole server list.
    /// </summary>
    private static IReadOnlyList<RunningMatch> Matches(string json)
    {
        try
        {
            return JsonSerializer.Deserialize(json, FleetJson.Default.IReadOnlyListRunningMatch) ?? [];
        }
        catch (JsonException)
        {
            return [];
        }
    }

    private static StaffTicket ReadTicket(DbDataReader r) => new(
        Int(r, 0), Int(r, 1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), (TicketStatus)Int(r, 6), Long(r, 7), Long(r, 8));

    /// <summary>
    /// Converts instead of casting because a database driver may hand back a number as int or long,
    /// and unboxing to the wrong type would throw. A value too large for an int throws an
    /// OverflowException.
    /// </summary>
    private static int Int(DbDataReader r, int column) => Convert.ToInt32(r.GetValue(column), CultureInfo.InvariantCulture);

    private static long Long(DbDataReader r, int column) => Convert.ToInt64(r.GetValue(column), CultureInfo.InvariantCulture);
}
