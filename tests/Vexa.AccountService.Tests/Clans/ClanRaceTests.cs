/*
 * Sends competing clan requests together with Task.WhenAll and checks that the store ends in a
 * single consistent state. Each test sets up its accounts one after another, then starts the race,
 * then compares both the replies and what a later read shows. Which request wins is left open, so
 * the assertions count winners and losers or accept either order. Some races run for several
 * rounds, and these must end each round in a state from which the next can start.
 */
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Clans;

/// <summary>Changes sent at the same moment have exactly one outcome, on SQLite and PostgreSQL.</summary>
public sealed class ClanRaceTests
{
    /// <summary>
    /// The number of requests that compete for one name, one tag or one account's clan.
    /// </summary>
    private const int Racers = 8;

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task Creations_of_one_name_or_one_tag_at_once_make_one_clan(StoreKind kind)
    {
        await using var service = await ClanCalls.StartAsync(kind);
        // Two separate groups of eight: an account can be in only one clan, so the winner of the
        // name race could not also compete fairly for the tag.
        var players = await PlayersAsync(service, "maker", Racers * 2);

        // Each request has its own tag, T0 to T7, so the name is the only thing that can collide.
        var sameName = await Task.WhenAll(players.Take(Racers).Select((p, i) =>
            service.ClanAsync(p, ClanRequestType.Create, ("clanname", "Only One"), ("tag", $"T{i}"))));
        // The other way round: the names differ and the tag is shared.
        var sameTag = await Task.WhenAll(players.Skip(Racers).Select((p, i) =>
            service.ClanAsync(p, ClanRequestType.Create, ("clanname", $"Other {i}"), ("tag", "ONE"))));

        Assert.Single(sameName, r => r.StartsWith("success|", StringComparison.Ordinal));
        // One success leaves 8 - 1 = 7 refusals, and each must name the real reason rather than
        // some general store error.
        Assert.Equal(Racers - 1, sameName.Count(r => r == "A clan with that name already exists."));
        Assert.Single(sameTag, r => r.StartsWith("success|", StringComparison.Ordinal));
        Assert.Equal(Racers - 1, sameTag.Count(r => r == "A clan with that tag already exists."));
        // "clanlist|1|1" is 12 characters, so the 13th must be the line break that comes before a
        // found clan. A list without rows would be too short for the slice and would fail the
        // test.
        Assert.Equal("clanlist|1|1\n", (await service.ClanAsync(players[0], ClanRequestType.Find, ("query", "Only One")))[..13]);
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task One_account_creating_clans_at_once_leads_one(StoreKind kind)
    {
        await using var service = await ClanCalls.StartAsync(kind);
        var ann = await service.NewPlayerAsync("ann");

        // Names and tags all differ, so only the rule of one clan per account can refuse a
        // request.
        var replies = await Task.WhenAll(Enumerable.Range(0, Racers).Select(i =>
            service.ClanAsync(ann, ClanRequestType.Create, ("clanname", $"Clan {i}"), ("tag", $"C{i}"))));

        Assert.Single(replies, r => r.StartsWith("success|", StringComparison.Ordinal));
        Assert.Equal(Racers - 1, replies.Count(r => r == "You are already in a clan; leave it first."));
        Assert.Equal("clanlist|1|1", (await service.ClanAsync(ann, ClanRequestType.Find, ("query", ""))).Split('\n')[0]);
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task Joins_of_the_last_place_at_once_let_one_in(StoreKind kind)
    {
        // The leader takes one of the two places, which leaves exactly one to race for.
        await using var service = await ClanCalls.StartAsync(kind, o => o.Clans.MaxMembers = 2);
        // One joiner wins and drops out in each round, so 16, 15 and then 14 compete.
        var joiners = await PlayersAsync(service, "joiner", Racers * 2);

        // Several clans, each with one place left, so the joins meet at the check many times over.
        for (var round = 0; round < 3; round++)
        {
            var leader = await service.NewPlayerAsync($"lead{round}");
            var id = await service.CreateClanAsync(leader, $"Clan {round}", $"C{round}");
            // Keeps this round's array, because joiners is replaced below while the index of the
            // winning reply still refers to this one.
            var racers = joiners;

            var replies = await Task.WhenAll(racers.Select(p => service.JoinAsync(p, id)));

            Assert.Single(replies, r => r == "success|joined");
            Assert.Equal(2, (await service.RosterAsync(leader)).Length);
            var joined = Array.IndexOf(replies, "success|joined");
            // The winner now belongs to a clan and would be refused for that reason in the next
            // round, not because the clan is full.
            joiners = [.. joiners.Where(p => p != racers[joined])];
            Assert.All(replies.Where((_, i) => i != joined), r => Assert.Equal("That clan is full.", r));
        }
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task A_leave_during_a_hand_over_leaves_one_leader_and_nobody_half_in(StoreKind kind)
    {
        await using var service = await ClanCalls.StartAsync(kind);
        var ann = await service.NewPlayerAsync("ann");
        var bob = await service.NewPlayerAsync("bob");
        await service.CreateClanAsync(ann, "Night Owls", "OWL");
        // Read from the page header, where field 1 is the clan's number.
        var id = int.Parse((await service.HeaderAsync(ann))[1], System.Globalization.CultureInfo.InvariantCulture);

        for (var round = 0; round < 6; round++)
        {
            // Works in each round because the previous one ended with bob outside the clan and ann
            // leading it.
            Assert.Equal("success|joined", await service.JoinAsync(bob, id));

            var replies = await Task.WhenAll(
                service.ClanAsync(ann, ClanRequestType.HandOver, ("member", "bob_n")),
                service.ClanAsync(bob, ClanRequestType.Leave));

            // Handed over first: bob led and left, and the clan came back to ann, its oldest officer.
            // Left first: there was nobody to hand over to.
            Assert.Contains(replies[0], new[] { "success", "That player is not in your clan." });
            // Bob's leave succeeds in either order, as he is a member until then, whether leading
            // or not.
            Assert.Equal("success", replies[1]);
            // Both orders must end here: ann alone, with role 3. A lost update could leave her an
            // officer in a clan without a leader.
            Assert.Equal(["ann_n:3"], await service.RosterAsync(ann));
        }
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task An_answer_racing_the_askers_own_join_elsewhere_puts_them_in_one_clan(StoreKind kind)
    {
        await using var service = await ClanCalls.StartAsync(kind);
        var ann = await service.NewPlayerAsync("ann");
        var bob = await service.NewPlayerAsync("bob");
        var closed = await service.CreateClanAsync(ann, "Closed Owls", "CO");
        // The clan has to be closed before the askers come, or their joins would take them in at
        // once.
        await service.ClanAsync(ann, ClanRequestType.Edit, ("message", ""), ("open", "0"));
        var open = await service.CreateClanAsync(bob, "Open Owls", "OO");
        var askers = await PlayersAsync(service, "asker", 4);
        foreach (var a in askers)
        {
            Assert.Equal("success|asked", await service.JoinAsync(a, closed));
        }

        // Eight requests run together: for each of four askers, ann's acceptance and the asker's
        // own join of the open clan. The replies are not checked, since either side may win.
        await Task.WhenAll(askers.SelectMany(a => new[]
        {
            service.ClanAsync(ann, ClanRequestType.Answer, ("member", a.NickName), ("accept", "1")),
            service.JoinAsync(a, open),
        }));

        var inClosed = await service.RosterAsync(ann);
        var inOpen = await service.RosterAsync(bob);
        // Each asker must be found exactly once over both rosters: none means lost, two means in
        // both clans. The colon makes the whole nickname match, not just its beginning.
        Assert.All(askers, a => Assert.Single(inClosed.Concat(inOpen), m => m.StartsWith(a.NickName + ":", StringComparison.Ordinal)));
        // The waiting request must be gone whichever side won, by being accepted or by being
        // dropped on the join.
        Assert.DoesNotContain("request|", await service.ReadClanAsync(ann), StringComparison.Ordinal);
    }

    /// <summary>
    /// Signs the players up one at a time, so only the requests under test race. Prefix "asker" and
    /// count 4 give asker0 to asker3.
    /// </summary>
    private static async Task<SignedInPlayer[]> PlayersAsync(TestService service, string prefix, int count)
    {
        var players = new SignedInPlayer[count];
        for (var i = 0; i < count; i++)
        {
            players[i] = await service.NewPlayerAsync(prefix + i);
        }

        return players;
    }
}
