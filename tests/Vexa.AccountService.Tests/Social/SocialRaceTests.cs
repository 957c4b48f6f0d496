/*
 * Starts a service on the given store, signs in players and releases competing requests together
 * through Task.WhenAll, then checks the replies and, in two of the tests, the state left behind.
 * Set-up calls are awaited one at a time, so only the requests under test overlap. Which request
 * wins is not fixed, so the assertions count replies over the whole batch.
 */
using System.Globalization;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Social;

/// <summary>Friend and party changes sent at the same moment have exactly one outcome, on SQLite and PostgreSQL.</summary>
public sealed class SocialRaceTests
{
    private const int Racers = 8;

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task Two_players_asking_each_other_at_once_end_as_friends_with_no_request_left(StoreKind kind)
    {
        await using var service = await SocialCalls.StartAsync(kind);
        var players = await PlayersAsync(service, "pair", Racers * 2);

        // Neighbours form a pair: i = 3 uses players 6 and 7, so 8 pairs take 16 players and send
        // 16 requests.
        var replies = await Task.WhenAll(Enumerable.Range(0, Racers).SelectMany(i => new[]
        {
            service.FriendsAsync(players[2 * i], FriendRequestType.Ask, players[(2 * i) + 1].NickName),
            service.FriendsAsync(players[(2 * i) + 1], FriendRequestType.Ask, players[2 * i].NickName),
        }));

        // Whichever ask of a pair lands second must find the first and complete the friendship, so
        // the 16 replies split 8 and 8.
        Assert.Equal(Racers, replies.Count(r => r == "success|asked"));
        Assert.Equal(Racers, replies.Count(r => r == "success|friend"));
        foreach (var p in players)
        {
            Assert.Single(await service.FriendLinesAsync(p), l => l.StartsWith("friend|", StringComparison.Ordinal));
        }

        Assert.Equal(0, await service.Database.ReadAsync(s => s.ScalarAsync("SELECT COUNT(*) FROM friend_requests")));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task Accepts_of_a_partys_last_place_at_once_let_one_in(StoreKind kind)
    {
        // The leader holds one of the two places, so 8 guests compete for the other and 7 must be
        // refused.
        await using var service = await SocialCalls.StartAsync(kind, o => o.Social.MaxPartySize = 2);
        var leader = await service.NewPlayerAsync("lead");
        var invited = await PlayersAsync(service, "guest", Racers);
        var party = 0;
        foreach (var p in invited)
        {
            await service.BefriendAsync(leader, p);
            // The number is the reply's second field. Only the last one is kept, which relies on
            // the leader's invitations all leading to the same party.
            party = int.Parse((await service.InviteAsync(leader, p)).Split('|')[1], CultureInfo.InvariantCulture);
        }

        var replies = await Task.WhenAll(invited.Select(p => service.AcceptPartyAsync(p, party)));

        Assert.Single(replies, r => r == $"success|{party}");
        Assert.Equal(Racers - 1, replies.Count(r => r == "That party is full (2 players)."));
        // Reads the size back from the party's first line, so an extra member hidden behind
        // correct replies would still fail.
        Assert.Equal("2", (await service.PartyLinesAsync(leader))[0].Split('|')[3]);
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task A_player_accepting_several_invitations_at_once_joins_one_party(StoreKind kind)
    {
        await using var service = await SocialCalls.StartAsync(kind);
        var guest = await service.NewPlayerAsync("guest");
        var leaders = await PlayersAsync(service, "lead", Racers);
        var parties = new List<int>();
        foreach (var l in leaders)
        {
            await service.BefriendAsync(l, guest);
            parties.Add(int.Parse((await service.InviteAsync(l, guest)).Split('|')[1], CultureInfo.InvariantCulture));
        }

        var replies = await Task.WhenAll(parties.Select(p => service.AcceptPartyAsync(guest, p)));

        // Matched by prefix because the number of the party that wins is not known beforehand.
        Assert.Single(replies, r => r.StartsWith("success|", StringComparison.Ordinal));
        Assert.Equal(Racers - 1, replies.Count(r => r == "You are already in a party; leave it first."));
    }

    private static async Task<List<SignedInPlayer>> PlayersAsync(TestService service, string prefix, int count)
    {
        var players = new List<SignedInPlayer>();
        for (var i = 0; i < count; i++)
        {
            players.Add(await service.NewPlayerAsync(prefix + i.ToString(CultureInfo.InvariantCulture)));
        }

        return players;
    }
}
