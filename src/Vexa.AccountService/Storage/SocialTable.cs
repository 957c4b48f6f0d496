using System.Data.Common;
using System.Globalization;
using Vexa.Protocol;

namespace Vexa.AccountService.Storage;

/// <summary>A friend or party member as the lists show them.</summary>
public sealed record SocialPlayer(int Id, string NickName);

/// <summary>Where a player is: one of the <see cref="Presence"/> words, and the match when in one.</summary>
public sealed record PlayerPresence(string State, string Server = "", string Match = "");

/// <summary>A party as stored, with the last place its leader's search found for it.</summary>
public sealed record PartyRecord(int Id, int LeaderId, string SearchServer, string SearchMatch, long SearchedAtMs);

/// <summary>An event waiting for a player's push channel.</summary>
public sealed record SocialEvent(long Id, int AccountId, string Body, long CreatedAtMs);

/// <summary>
/// Friends, friend requests, blocks, parties and the events pushed to players. Friendship is stored
/// both ways, one row per side, so a list is one indexed read. Writers take <see cref="LockAccountsAsync"/>
/// for every account whose links they change before they read what they decide on.
/// </summary>
public static class SocialTable
{
    /// <summary>The locks of these accounts, always in ascending order, so two writers never wait on each other in a ring.</summary>
    public static async Task LockAccountsAsync(SqlDialect dialect, SqlSession session, params int[] accountIds)
    {
        foreach (var id in accountIds.Distinct().Order())
        {
            await dialect.SerialiseOnAsync(session, "social:" + id.ToString(CultureInfo.InvariantCulture));
        }
    }

    public static Task LockPartyAsync(SqlDialect dialect, SqlSession session, int partyId) =>
        dialect.SerialiseOnAsync(session, "party:" + partyId.ToString(CultureInfo.InvariantCulture));

    // Friends ---------------------------------------------------------------------------------

    public static async Task<bool> AreFriendsAsync(SqlSession session, int a, int b) =>
        await session.ScalarAsync("SELECT COUNT(*) FROM friends WHERE account_id = @a AND friend_id = @b", ("@a", a), ("@b", b)) > 0;

    public static async Task<int> FriendCountAsync(SqlSession session, int accountId) =>
        (int)(await session.ScalarAsync("SELECT COUNT(*) FROM friends WHERE account_id = @a", ("@a", accountId)) ?? 0);

    public static Task<List<SocialPlayer>> FriendsOfAsync(SqlSession session, int accountId) =>
        session.QueryAsync(
            "SELECT a.id, a.nick_name FROM friends f JOIN accounts a ON a.id = f.friend_id WHERE f.account_id = @a ORDER BY a.nick_key",
            ReadPlayer, ("@a", accountId));

    public static async Task AddFriendsAsync(SqlSession session, int a, int b, long now)
    {
        await session.ExecuteAsync("INSERT INTO friends (account_id, friend_id, since) VALUES (@a, @b, @now)", ("@a", a), ("@b", b), ("@now", now));
        await session.ExecuteAsync("INSERT INTO friends (account_id, friend_id, since) VALUES (@a, @b, @now)", ("@a", b), ("@b", a), ("@now", now));
    }

    public static async Task<int> RemoveFriendsAsync(SqlSession session, int a, int b) =>
        await session.ExecuteAsync("DELETE FROM friends WHERE (account_id = @a AND friend_id = @b) OR (account_id = @b AND friend_id = @a)", ("@a", a), ("@b", b));

    public static async Task<bool> HasRequestAsync(SqlSession session, int from, int to) =>
        await session.ScalarAsync("SELECT COUNT(*) FROM friend_requests WHERE from_id = @f AND to_id = @t", ("@f", from), ("@t", to)) > 0;

    public static async Task<int> PendingFromAsync(SqlSession session, int from) =>
        (int)(await session.ScalarAsync("SELECT COUNT(*) FROM friend_requests WHERE from_id = @f", ("@f", from)) ?? 0);

    public static Task<int> InsertRequestAsync(SqlSession session, int from, int to, long now) =>
        session.ExecuteAsync("INSERT INTO friend_requests (from_id, to_id, created_at) VALUES (@f, @t, @now)", ("@f", from), ("@t", to), ("@now", now));

    public static Task<int> DeleteRequestAsync(SqlSession session, int from, int to) =>
        session.ExecuteAsync("DELETE FROM friend_requests WHERE from_id = @f AND to_id = @t", ("@f", from), ("@t", to));

    /// <summary>The requests waiting for the player's answer, without those of players they blocked.</summary>
    public static Task<List<SocialPlayer>> RequestsToAsync(SqlSession session, int accountId) =>
        session.QueryAsync(
            """
            SELECT a.id, a.nick_name FROM friend_requests r JOIN accounts a ON a.id = r.from_id
            WHERE r.to_id = @a AND NOT EXISTS (SELECT 1 FROM blocks b WHERE b.account_id = r.to_id AND b.blocked_id = r.from_id)
            ORDER BY r.created_at, a.id
            """,
            ReadPlayer, ("@a", accountId));

    public static Task<List<SocialPlayer>> RequestsFromAsync(SqlSession session, int accountId) =>
        session.QueryAsync(
            "SELECT a.id, a.nick_name FROM friend_requests r JOIN accounts a ON a.id = r.to_id WHERE r.from_id = @a ORDER BY r.created_at, a.id",
            ReadPlayer, ("@a", accountId));

    // Blocks ----------------------------------------------------------------------------------

    /// <summary>True when <paramref name="accountId"/> blocked <paramref name="other"/>.</summary>
    public static async Task<bool> HasBlockedAsync(SqlSession session, int accountId, int other) =>
        await session.ScalarAsync("SELECT COUNT(*) FROM blocks WHERE account_id = @a AND blocked_id = @b", ("@a", accountId), ("@b", other)) > 0;

    public static Task<int> BlockAsync(SqlSession session, int accountId, int other, long now) =>
        session.ExecuteAsync("INSERT INTO blocks (account_id, blocked_id, created_at) VALUES (@a, @b, @now) ON CONFLICT (account_id, blocked_id) DO NOTHING",
            ("@a", accountId), ("@b", other), ("@now", now));

    public static Task<int> UnblockAsync(SqlSession session, int accountId, int other) =>
        session.ExecuteAsync("DELETE FROM blocks WHERE account_id = @a AND blocked_id = @b", ("@a", accountId), ("@b", other));

    public static Task<List<SocialPlayer>> BlockedByAsync(SqlSession session, int accountId) =>
        session.QueryAsync(
            "SELECT a.id, a.nick_name FROM blocks b JOIN accounts a ON a.id = b.blocked_id WHERE b.account_id = @a ORDER BY a.nick_key",
            ReadPlayer, ("@a", accountId));

    // Parties ---------------------------------------------------------------------------------

    public static Task<PartyRecord?> PartyOfAsync(SqlSession session, int accountId) =>
        session.SingleAsync(
            "SELECT p.id, p.leader_id, p.search_server, p.search_match, p.searched_at FROM parties p JOIN party_members m ON m.party_id = p.id WHERE m.account_id = @a",
            ReadParty, ("@a", accountId));

    public static Task<PartyRecord?> PartyByIdAsync(SqlSession session, int partyId) =>
        session.SingleAsync("SELECT id, leader_id, search_server, search_match, searched_at FROM parties WHERE id = @p", ReadParty, ("@p", partyId));

    public static async Task<int> NewPartyAsync(SqlSession session, int leaderId, long now)
    {
        var id = (int)(await session.ScalarAsync("INSERT INTO parties (leader_id, created_at) VALUES (@l, @now) RETURNING id", ("@l", leaderId), ("@now", now)) ?? 0);
        await AddMemberAsync(session, id, leaderId, now);
        return id;
    }

    /// <summary>Adds the member; a second party for one account is a unique violation.</summary>
    public static Task<int> AddMemberAsync(SqlSession session, int partyId, int accountId, long now) =>
        session.ExecuteAsync("INSERT INTO party_members (party_id, account_id, joined_at) VALUES (@p, @a, @now)", ("@p", partyId), ("@a", accountId), ("@now", now));

    public static Task<int> RemoveMemberAsync(SqlSession session, int partyId, int accountId) =>
        session.ExecuteAsync("DELETE FROM party_members WHERE party_id = @p AND account_id = @a", ("@p", partyId), ("@a", accountId));

    /// <summary>The members, the leader first, then in the order they joined.</summary>
    public static Task<List<SocialPlayer>> MembersAsync(SqlSession session, int partyId) =>
        session.QueryAsync(
            """
            SELECT a.id, a.nick_name FROM party_members m JOIN accounts a ON a.id = m.account_id JOIN parties p ON p.id = m.party_id
            WHERE m.party_id = @p ORDER BY CASE WHEN a.id = p.leader_id THEN 0 ELSE 1 END, m.joined_at, a.id
            """,
            ReadPlayer, ("@p", partyId));

    public static Task<int> SetLeaderAsync(SqlSession session, int partyId, int leaderId) =>
        session.ExecuteAsync("UPDATE parties SET leader_id = @l WHERE id = @p", ("@p", partyId), ("@l", leaderId));

    public static Task<int> DeletePartyAsync(SqlSession session, int partyId) =>
        session.ExecuteAsync("DELETE FROM parties WHERE id = @p", ("@p", partyId));

    public static Task<int> SetSearchAsync(SqlSession session, int partyId, string server, string match, long now) =>
        session.ExecuteAsync("UPDATE parties SET search_server = @s, search_match = @m, searched_at = @now WHERE id = @p",
            ("@p", partyId), ("@s", server), ("@m", match), ("@now", now));

    public static Task<int> ForgetSearchAsync(SqlSession session, int partyId) => SetSearchAsync(session, partyId, "", "", 0);

    public static async Task<bool> IsInvitedAsync(SqlSession session, int partyId, int accountId) =>
        await session.ScalarAsync("SELECT COUNT(*) FROM party_invites WHERE party_id = @p AND account_id = @a", ("@p", partyId), ("@a", accountId)) > 0;

    public static Task<int> InviteAsync(SqlSession session, int partyId, int accountId, long now) =>
        session.ExecuteAsync("INSERT INTO party_invites (party_id, account_id, created_at) VALUES (@p, @a, @now) ON CONFLICT (party_id, account_id) DO NOTHING",
            ("@p", partyId), ("@a", accountId), ("@now", now));

    public static Task<int> DeleteInviteAsync(SqlSession session, int partyId, int accountId) =>
        session.ExecuteAsync("DELETE FROM party_invites WHERE party_id = @p AND account_id = @a", ("@p", partyId), ("@a", accountId));

    /// <summary>Invitations between the two players' parties, either way (a block ends them).</summary>
    public static Task<int> DeleteInvitesBetweenAsync(SqlSession session, int a, int b) =>
        session.ExecuteAsync(
            """
            DELETE FROM party_invites WHERE (account_id = @a AND party_id IN (SELECT party_id FROM party_members WHERE account_id = @b))
                OR (account_id = @b AND party_id IN (SELECT party_id FROM party_members WHERE account_id = @a))
            """,
            ("@a", a), ("@b", b));

    public static Task<List<SocialPlayer>> InvitedToAsync(SqlSession session, int partyId) =>
        session.QueryAsync(
            "SELECT a.id, a.nick_name FROM party_invites i JOIN accounts a ON a.id = i.account_id WHERE i.party_id = @p ORDER BY i.created_at, a.id",
            ReadPlayer, ("@p", partyId));

    /// <summary>The invitations waiting for the player: party number and the leader's nick. A leader the
    /// player blocked invites in vain: the invitation is kept for the leader's list but never shown.</summary>
    public static Task<List<(int Party, string Leader)>> InvitesOfAsync(SqlSession session, int accountId) =>
        session.QueryAsync(
            """
            SELECT p.id, a.nick_name FROM party_invites i JOIN parties p ON p.id = i.party_id JOIN accounts a ON a.id = p.leader_id
            WHERE i.account_id = @a AND NOT EXISTS (SELECT 1 FROM blocks b WHERE b.account_id = i.account_id AND b.blocked_id = p.leader_id)
            ORDER BY i.created_at, p.id
            """,
            r => (Int(r, 0), r.GetString(1)), ("@a", accountId));

    public static async Task<bool> SameClanAsync(SqlSession session, int a, int b) =>
        await session.ScalarAsync(
            "SELECT COUNT(*) FROM clan_members x JOIN clan_members y ON y.clan_id = x.clan_id WHERE x.account_id = @a AND y.account_id = @b",
            ("@a", a), ("@b", b)) > 0;

    // Events and presence ---------------------------------------------------------------------

    public static Task<int> PushAsync(SqlSession session, int accountId, string body, long now) =>
        session.ExecuteAsync("INSERT INTO social_events (account_id, body, created_at) VALUES (@a, @b, @now)", ("@a", accountId), ("@b", body), ("@now", now));

    public static async Task<long> LastEventIdAsync(SqlSession session) =>
        await session.ScalarAsync("SELECT MAX(id) FROM social_events") ?? 0;

    public static Task<List<SocialEvent>> EventsSinceAsync(SqlSession session, long sinceMs) =>
        session.QueryAsync(
            "SELECT id, account_id, body, created_at FROM social_events WHERE created_at >= @since ORDER BY id",
            r => new SocialEvent(r.GetInt64(0), Int(r, 1), r.GetString(2), r.GetInt64(3)), ("@since", sinceMs));

    public static Task<int> SeenAsync(SqlSession session, int accountId, string instance, long now) =>
        session.ExecuteAsync(
            "INSERT INTO presence (account_id, instance, seen_at) VALUES (@a, @i, @now) ON CONFLICT (account_id, instance) DO UPDATE SET seen_at = excluded.seen_at",
            ("@a", accountId), ("@i", instance), ("@now", now));

    /// <summary>One statement for every player connected to this instance.</summary>
    public static Task<int> AllSeenAsync(SqlSession session, IReadOnlyCollection<int> accountIds, string instance, long now) =>
        accountIds.Count == 0
            ? Task.FromResult(0)
            : session.ExecuteAsync(
                "UPDATE presence SET seen_at = @now WHERE instance = @i AND account_id IN ("
                + string.Join(", ", accountIds.Select(a => a.ToString(CultureInfo.InvariantCulture))) + ")",
                ("@i", instance), ("@now", now));

    public static Task<int> GoneAsync(SqlSession session, int accountId, string instance) =>
        session.ExecuteAsync("DELETE FROM presence WHERE account_id = @a AND instance = @i", ("@a", accountId), ("@i", instance));

    /// <summary>Drops events no push loop reads any more and the presence of instances that stopped beating.</summary>
    public static async Task<int> SweepAsync(SqlSession session, long eventsBeforeMs, long presenceBeforeMs) =>
        await session.ExecuteAsync("DELETE FROM social_events WHERE created_at < @before", ("@before", eventsBeforeMs))
        + await session.ExecuteAsync("DELETE FROM presence WHERE seen_at < @before", ("@before", presenceBeforeMs));

    /// <summary>
    /// Where each of the players is: offline without a live push channel; else searching while a
    /// place given out to them waits to be reached; else in a match when a running match lists them;
    /// else in the lobby.
    /// </summary>
    public static async Task<Dictionary<int, PlayerPresence>> PresenceOfAsync(
        SqlSession session, IReadOnlyCollection<int> accountIds, long onlineSinceMs, long matchesSinceMs, long holdsSinceMs)
    {
        var result = accountIds.Distinct().ToDictionary(a => a, _ => new PlayerPresence(Presence.Offline));
        if (result.Count == 0)
        {
            return result;
        }

        // The ids are numbers from our own rows, written as numbers.
        var ids = string.Join(", ", result.Keys.Select(a => a.ToString(CultureInfo.InvariantCulture)));
        var online = await session.QueryAsync(
            "SELECT DISTINCT account_id FROM presence WHERE seen_at >= @since AND account_id IN (" + ids + ")",
            r => Int(r, 0), ("@since", onlineSinceMs));
        foreach (var id in online)
        {
            result[id] = new PlayerPresence(Presence.Lobby);
        }

        var playing = await session.QueryAsync(
            """
            SELECT p.account_id, p.server_name, p.match_id FROM fleet_match_players p
            JOIN fleet_matches m ON m.server_name = p.server_name AND m.match_id = p.match_id
            WHERE m.last_seen >= @since AND p.match_id <> '' AND p.account_id IN (
            """ + ids + ") ORDER BY p.since",
            r => (Id: Int(r, 0), Server: r.GetString(1), Match: r.GetString(2)), ("@since", matchesSinceMs));
        foreach (var (id, server, match) in playing.Where(p => result[p.Id].State != Presence.Offline))
        {
            result[id] = new PlayerPresence(Presence.InMatch, server, match);
        }

        // A ticket binds the player to the match before they reach it: until a beat lists them
        // there, the place they were given still waits, and they are on their way.
        var searching = await session.QueryAsync(
            "SELECT account_id FROM match_holds WHERE joined = 0 AND held_at >= @since AND account_id IN (" + ids + ")",
            r => Int(r, 0), ("@since", holdsSinceMs));
        foreach (var id in searching.Where(i => result[i].State != Presence.Offline))
        {
            result[id] = new PlayerPresence(Presence.Searching);
        }

        return result;
    }

    private static SocialPlayer ReadPlayer(DbDataReader r) => new(Int(r, 0), r.GetString(1));

    private static PartyRecord ReadParty(DbDataReader r) => new(Int(r, 0), Int(r, 1), r.GetString(2), r.GetString(3), r.GetInt64(4));

    private static int Int(DbDataReader r, int i) => Convert.ToInt32(r.GetValue(i), CultureInfo.InvariantCulture);
}
