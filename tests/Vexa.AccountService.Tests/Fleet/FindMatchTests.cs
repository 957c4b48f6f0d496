/*
 * Exercises the search for a match from the player's side, over HTTP and with signed beats
 * describing the servers. A test starts one service, or a pair on one database, sends beats for
 * eu-1 or eu-2, registers players and then searches through FindAsync. A successful reply is split
 * at the bars and read by the FindMatchFields positions; other replies are compared as whole
 * texts. Beats have to come before the searches that rely on them, and time passes only where a
 * test advances the clock. The later tests follow places that are held for players until a beat
 * lists them.
 */
using System.Security.Cryptography;
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Endpoints;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Fleet;

/// <summary>A signed-in player asks where to play, against the real service with real beats.</summary>
public sealed class FindMatchTests
{
    /// <summary>
    /// One key pair serves the whole class: Online hands the private text to the services and
    /// PublicKey derives the verifying half from it. Both must use this same field, or no ticket
    /// would verify.
    /// </summary>
    private static readonly string TicketKey = MatchTicketApi.NewKeyText();

    /// <summary>
    /// Sets up ticket signing and two servers with different keys. The Server helper repeats the
    /// same rule for choosing a key, so a change here has to be made there too.
    /// </summary>
    private static void Online(AccountServiceOptions o)
    {
        o.MatchTicketKey = TicketKey;
        o.Fleet.ServerKeys["eu-1"] = FleetCaller.Key;
        o.Fleet.ServerKeys["eu-2"] = FleetCaller.Key + "-2";
    }

    /// <summary>
    /// Posts a search as the player. The hash covers only the nickname, so passing another token
    /// changes the session while the name and its hash still fit each other.
    /// </summary>
    internal static Task<string> FindAsync(TestService service, SignedInPlayer player, string version = "2.4.1", string? token = null) =>
        service.PostAsync("vx_FindMatch.php", ("name", player.NickName), ("version", version),
            ("hash", Support.Wire.Sign(player.NickName)), ("token", token ?? player.Token));

    private static ECDsa PublicKey()
    {
        // A key that cannot be read comes back as null with a reason, and the assertion shows that
        // reason when it fails.
        var key = MatchTicket.ReadPublicKey(MatchTicketApi.PublicKeyTextOf(TicketKey), out var why);
        Assert.True(key is not null, why);
        return key!;
    }

    [Fact]
    public async Task A_player_is_sent_to_the_match_with_room_with_a_ticket_only_that_server_takes()
    {
        // eu-1 reports 30 free places but no match, while eu-2 reports only 6, all in the running
        // m-7. The player must go to m-7, so a match under way with room wins over the larger
        // number of free places.
        await using var service = await TestService.StartAsync(Online);
        await new FleetCaller(service.Client, "eu-1", FleetCaller.Key, service.Clock.GetUtcNow).BeatAsync(FleetCaller.Beat(30));
        await new FleetCaller(service.Client, "eu-2", FleetCaller.Key + "-2", service.Clock.GetUtcNow)
            .BeatAsync(FleetCaller.Beat(6, new { id = "m-7", players = 10, freePlaces = 6 }));
        var alice = await service.NewPlayerAsync("alice");

        var fields = (await FindAsync(service, alice)).Split('|');

        // Both servers beat the same address and port, so the match id is what shows that eu-2 was
        // chosen.
        Assert.Equal(["findmatch", "127.0.0.1", "27015", "m-7"], fields[..4]);
        using var key = PublicKey();
        var now = service.Clock.GetUtcNow();
        // The same ticket is checked three ways: for eu-2 now, for eu-1 now, and for eu-2 three
        // minutes later. Only the first may pass, and the reasons show that the audience and the
        // expiry are each checked separately.
        Assert.True(MatchTicket.TryVerify(fields[FindMatchFields.Ticket], key, "eu-2", now, out var ticket, out var why), why);
        Assert.Equal((alice.Id, alice.NickName), (ticket!.AccountId, ticket.Nick));
        Assert.False(MatchTicket.TryVerify(fields[FindMatchFields.Ticket], key, "eu-1", now, out _, out why));
        Assert.Equal("ticket is for another match server", why);
        Assert.False(MatchTicket.TryVerify(fields[FindMatchFields.Ticket], key, "eu-2", now.AddMinutes(3), out _, out why));
        Assert.Equal("ticket has expired", why);
    }

    [Fact]
    public async Task Without_a_live_server_of_the_players_version_the_player_is_told_there_is_no_room()
    {
        await using var service = await TestService.StartAsync(Online);
        var alice = await service.NewPlayerAsync("alice");
        // No server has sent a beat yet, so there is nowhere to send her.
        Assert.Equal(FindMatchFields.NoRoom, await FindAsync(service, alice));

        await new FleetCaller(service.Client, "eu-1", FleetCaller.Key, service.Clock.GetUtcNow).BeatAsync(FleetCaller.Beat(30));
        // The one live server runs 2.4.1. Asking for 2.5.0 finds no room, and the next search with
        // the default version succeeds, so the version alone made the difference.
        Assert.Equal(FindMatchFields.NoRoom, await FindAsync(service, alice, version: "2.5.0"));
        Assert.StartsWith("findmatch|", await FindAsync(service, alice), StringComparison.Ordinal);

        // The server falls silent: after its missed beats nobody is sent there.
        service.Clock.Advance(service.Options.Fleet.DeadAfter + TimeSpan.FromSeconds(1));
        Assert.Equal(FindMatchFields.NoRoom, await FindAsync(service, alice));
    }

    /// <summary>
    /// Follows the places of one match through three beats. The server has two free places, both in
    /// m-1, and three players want them.
    /// </summary>
    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task A_place_given_out_counts_as_taken_until_the_servers_beat_lists_the_player(StoreKind kind)
    {
        // Two instances on one database: a place one of them gave out is taken for the other too.
        await using var pair = await ServicePair.StartAsync(kind, Online);
        var service = pair.First;
        var server = new FleetCaller(service.Client, "eu-1", FleetCaller.Key, service.Clock.GetUtcNow);
        await server.BeatAsync(FleetCaller.Beat(2, new { id = "m-1", players = 6, freePlaces = 2 }));
        var players = new[] { await service.NewPlayerAsync("alice"), await service.NewPlayerAsync("bob"), await service.NewPlayerAsync("carol") };

        var answers = new List<string>();
        // The searches run one after another and pair.Turn(i) picks the instance, so the count of
        // places given out has to come from the shared database.
        for (var i = 0; i < players.Length; i++)
            answers.Add(await FindAsync(pair.Turn(i), players[i]));

        Assert.Equal(["m-1", "m-1"], answers.Take(2).Select(a => a.Split('|')[FindMatchFields.MatchId]));
        // Two places minus two held leaves none, and the server has no further places in which to
        // start another match. Carol gets no ticket and holds nothing.
        Assert.Equal(FindMatchFields.NoRoom, answers[2]);

        // A beat that does not list them yet leaves their places held: they may still be on their way.
        await server.BeatAsync(FleetCaller.Beat(1, new { id = "m-1", players = 7, freePlaces = 2 }));
        // The beat reports two places free in m-1 but names no accounts, so the holds for alice
        // and bob still use up both.
        Assert.Equal(FindMatchFields.NoRoom, await FindAsync(service, players[2]));

        // The beat says how things stand: the two came, and one place is left.
        await server.BeatAsync(FleetCaller.Beat(1, new { id = "m-1", players = 8, freePlaces = 1, accounts = new[] { players[0].Id, players[1].Id } }));
        // Now the beat names both accounts, so their holds end and are not subtracted a second
        // time from the one free place. Carol can take it.
        Assert.StartsWith("findmatch|127.0.0.1|27015|m-1|", await FindAsync(service, players[2]), StringComparison.Ordinal);
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task A_place_sent_to_start_a_match_stays_held_in_the_match_the_first_one_started(StoreKind kind)
    {
        // Players sent together to start a match arrive one after another; a beat that lists the
        // match the first one started, without the others yet, must not give their places away.
        await using var pair = await ServicePair.StartAsync(kind, Online);
        var service = pair.First;
        var server = new FleetCaller(service.Client, "eu-1", FleetCaller.Key, service.Clock.GetUtcNow);
        // Eight free places and no match: the server can start matches of four players each.
        await server.BeatAsync(new { address = "127.0.0.1", port = 27015, version = "2.4.1", capacity = 8, freePlaces = 8, placesPerMatch = 4, matches = Array.Empty<object>() });
        var first = await service.NewPlayerAsync("alice");
        var late = await service.NewPlayerAsync("bob");
        // An empty match id tells the player to start a match. Alice and bob both get one, since
        // no beat has listed a match yet.
        Assert.Equal(string.Empty, (await FindAsync(service, first)).Split('|')[FindMatchFields.MatchId]);
        Assert.Equal(string.Empty, (await FindAsync(service, late)).Split('|')[FindMatchFields.MatchId]);

        // Only alice has arrived. Bob's hold was made for a match without an id, and it must now
        // count against m-9.
        await server.BeatAsync(new
        {
            address = "127.0.0.1",
            port = 27015,
            version = "2.4.1",
            capacity = 8,
            freePlaces = 7,
            placesPerMatch = 4,
            matches = new object[] { new { id = "m-9", players = 1, freePlaces = 3, accounts = new[] { first.Id } } },
        });
        // m-9 has 3 free places minus bob's 1, which leaves 2 for carol and dave. On the whole
        // server, 7 free minus the 3 held leaves 4, so erin can still be sent there to start
        // another match.
        var others = new[] { await service.NewPlayerAsync("carol"), await service.NewPlayerAsync("dave"), await service.NewPlayerAsync("erin") };
        var answers = new List<string>();
        foreach (var player in others)
            answers.Add((await FindAsync(service, player)).Split('|')[FindMatchFields.MatchId]);

        // Two places are left in m-9 beside the one kept for bob; the third player starts a match.
        Assert.Equal(["m-9", "m-9", ""], answers);
    }

    [Fact]
    public async Task One_players_session_gets_no_ticket_in_another_players_name()
    {
        await using var service = await TestService.StartAsync(Online);
        await new FleetCaller(service.Client, "eu-1", FleetCaller.Key, service.Clock.GetUtcNow).BeatAsync(FleetCaller.Beat(30));
        var alice = await service.NewPlayerAsync("alice");
        var bob = await service.NewPlayerAsync("bob");

        // The name and hash are alice's and belong together; only the token is bob's. The refusal
        // therefore comes from matching the session to the name.
        var reply = await FindAsync(service, alice, token: bob.Token);

        Assert.Equal("Your session has ended, please sign in again.", reply);
        Assert.DoesNotContain("findmatch", reply, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_service_without_a_ticket_key_says_online_play_is_not_set_up()
    {
        // The server is configured and beats with free places, so a lack of room cannot explain
        // the answer; only the ticket key is left out.
        await using var service = await TestService.StartAsync(o => o.Fleet.ServerKeys["eu-1"] = FleetCaller.Key);
        await new FleetCaller(service.Client, "eu-1", FleetCaller.Key, service.Clock.GetUtcNow).BeatAsync(FleetCaller.Beat(30));
        var alice = await service.NewPlayerAsync("alice");

        Assert.Equal("Online matches are not set up on this service.", await FindAsync(service, alice));
    }

    /// <summary>
    /// Signs as the named server with the key Online gave it. The clock is passed as a function, so
    /// a beat sent after an advance carries the new time.
    /// </summary>
    private static FleetCaller Server(TestService service, string name) =>
        new(service.Client, name, name == "eu-1" ? FleetCaller.Key : FleetCaller.Key + "-2", service.Clock.GetUtcNow);

    /// <summary>
    /// Checks the prefix before splitting, so a refusal fails here with its own text instead of as
    /// an index out of range later.
    /// </summary>
    private static string[] Fields(string reply)
    {
        Assert.StartsWith("findmatch|", reply, StringComparison.Ordinal);
        return reply.Split('|');
    }

    /// <summary>
    /// Separates two rules: repeated searches by one player use up one place only, and they are
    /// also limited in number per minute.
    /// </summary>
    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task One_players_repeated_searches_hold_one_place_and_meet_a_limit(StoreKind kind)
    {
        await using var pair = await ServicePair.StartAsync(kind, o =>
        {
            // The limits have to be switched on here. The allowance for registrations is raised
            // because the test creates eight accounts in a row, which is not what it means to
            // measure.
            Online(o);
            o.Fleet.SearchesPerMinute = 12;
            o.RateLimits.Enabled = true;
            o.RateLimits.RegistrationsPerWindow = 100;
        });
        // Eight places for eight players: one for greedy and one for each of the seven others. If
        // every search held its own place, greedy's twelve would leave none.
        await Server(pair.First, "eu-1").BeatAsync(FleetCaller.Beat(8, new { id = "m-1", players = 0, freePlaces = 8 }));
        var greedy = await pair.First.NewPlayerAsync("greedy");
        var others = new List<SignedInPlayer>();
        for (var i = 0; i < 7; i++)
            others.Add(await pair.First.NewPlayerAsync("other" + i));

        // The limit is counted where the service keeps its limits: here, in each instance's memory.
        for (var i = 0; i < 12; i++)
            Assert.Equal("m-1", Fields(await FindAsync(pair.First, greedy))[FindMatchFields.MatchId]);

        // Twelve searches held one place: the seven others still fit.
        foreach (var other in others)
            Assert.Equal("m-1", Fields(await FindAsync(pair.Turn(other.Id), other))[FindMatchFields.MatchId]);
        // This is greedy's thirteenth search on the first instance within the same minute, one
        // more than the twelve allowed.
        Assert.Equal("You searched for a match too often; please wait a minute and try again.", await FindAsync(pair.First, greedy));

        // A minute later the limit no longer answers. There is still no room, because eu-1 has
        // sent no beat in that time; the next beat, with one place free, lets greedy in again.
        pair.First.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(FindMatchFields.NoRoom, await FindAsync(pair.First, greedy));
        await Server(pair.First, "eu-1").BeatAsync(FleetCaller.Beat(1, new { id = "m-1", players = 7, freePlaces = 1 }));
        Assert.Equal("m-1", Fields(await FindAsync(pair.First, greedy))[FindMatchFields.MatchId]);
    }

    /// <summary>
    /// The searches are sent one by one, but the clock stands still between them and no beat comes
    /// in, so the service has only its own holds to group the players by.
    /// </summary>
    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task Players_who_search_at_the_same_moment_are_sent_into_one_match(StoreKind kind)
    {
        await using var pair = await ServicePair.StartAsync(kind, Online);
        // Both servers look the same apart from name and address: 16 free places, four to a match
        // and nothing running. Neither has a started match that would draw players to it.
        await Server(pair.First, "eu-1").BeatAsync(new
        {
            address = "10.0.0.1",
            port = 27015,
            version = "2.4.1",
            capacity = 16,
            freePlaces = 16,
            placesPerMatch = 4,
            matches = Array.Empty<object>(),
        });
        await Server(pair.First, "eu-2").BeatAsync(new
        {
            address = "10.0.0.2",
            port = 27015,
            version = "2.4.1",
            capacity = 16,
            freePlaces = 16,
            placesPerMatch = 4,
            matches = Array.Empty<object>(),
        });
        var players = new List<SignedInPlayer>();
        for (var i = 0; i < 5; i++)
            players.Add(await pair.First.NewPlayerAsync("player" + i));

        // Taking turns between the instances shows that the match being filled is known through
        // the database, not through one instance's memory.
        var answers = new List<string[]>();
        for (var i = 0; i < players.Count; i++)
            answers.Add(Fields(await FindAsync(pair.Turn(i), players[i])));

        // Four fill the first new match on one server; the fifth starts the next one.
        Assert.All(answers.Take(4), a => Assert.Equal(("10.0.0.1", ""), (a[FindMatchFields.Address], a[FindMatchFields.MatchId])));
        // eu-1 still has 12 of its 16 places at this point, so the fifth player is not moved for
        // lack of room there; the new match of four is what is full.
        Assert.Equal("10.0.0.2", answers[4][FindMatchFields.Address]);
    }

    /// <summary>
    /// Shows that players who search again without having been seen in a match count against the
    /// server they were sent to.
    /// </summary>
    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task A_server_players_could_not_reach_is_out_of_the_answers_before_its_beats_run_out(StoreKind kind)
    {
        await using var pair = await ServicePair.StartAsync(kind, Online);
        var dead = Server(pair.First, "eu-1");
        // m-1 has exactly two places, for alice and bob. eu-2 has room but no match, so at first
        // both players are sent to eu-1.
        await dead.BeatAsync(FleetCaller.Beat(8, new { id = "m-1", players = 6, freePlaces = 2 }));
        await Server(pair.First, "eu-2").BeatAsync(new { address = "10.0.0.2", port = 27015, version = "2.4.1", capacity = 8, freePlaces = 8, matches = Array.Empty<object>() });
        var alice = await pair.First.NewPlayerAsync("alice");
        var bob = await pair.First.NewPlayerAsync("bob");
        var carol = await pair.First.NewPlayerAsync("carol");
        Assert.Equal("m-1", Fields(await FindAsync(pair.First, alice))[FindMatchFields.MatchId]);
        // Bob searches at the second instance, so the failed joins of the two players have to be
        // counted together across instances.
        Assert.Equal("m-1", Fields(await FindAsync(pair.Second, bob))[FindMatchFields.MatchId]);

        // eu-1 died: the joins time out and each game searches again a few seconds later.
        pair.First.Clock.Advance(TimeSpan.FromSeconds(6));
        // No beat named alice after she was sent to m-1, so her new search counts as a join that
        // failed.
        Assert.Equal("10.0.0.2", Fields(await FindAsync(pair.First, alice))[FindMatchFields.Address]);
        Assert.Equal("10.0.0.2", Fields(await FindAsync(pair.Second, bob))[FindMatchFields.Address]);
        // Two players who never got there: nobody else is sent there either.
        Assert.Equal("10.0.0.2", Fields(await FindAsync(pair.First, carol))[FindMatchFields.Address]);

        // Its next beat brings it back.
        await dead.BeatAsync(FleetCaller.Beat(8, new { id = "m-1", players = 6, freePlaces = 2 }));
        // Dave has no earlier search of his own, so his answer shows that the server itself is
        // back, and that the old holds of alice and bob no longer fill its two places.
        var dave = await pair.First.NewPlayerAsync("dave");
        Assert.Equal("m-1", Fields(await FindAsync(pair.First, dave))[FindMatchFields.MatchId]);
    }

    /// <summary>
    /// The counterpart of the test before: again six seconds lie between the two searches, but this
    /// time a beat in the middle names the player.
    /// </summary>
    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task A_player_seen_in_the_match_is_no_failed_join(StoreKind kind)
    {
        await using var pair = await ServicePair.StartAsync(kind, Online);
        var server = Server(pair.First, "eu-1");
        await server.BeatAsync(FleetCaller.Beat(8, new { id = "m-1", players = 6, freePlaces = 2 }));
        var alice = await pair.First.NewPlayerAsync("alice");
        Assert.Equal("m-1", Fields(await FindAsync(pair.First, alice))[FindMatchFields.MatchId]);
        pair.First.Clock.Advance(TimeSpan.FromSeconds(3));
        // Naming her account is what proves that she arrived; a higher player count alone would
        // not say who came.
        await server.BeatAsync(FleetCaller.Beat(7, new { id = "m-1", players = 7, freePlaces = 1, accounts = new[] { alice.Id } }));

        // Her match ended early and she searches again: the only server is still hers to go to.
        pair.First.Clock.Advance(TimeSpan.FromSeconds(3));
        // With no second server to fall back on, counting her join as failed would show up here as
        // an answer of no room. Asking the other instance shows that her arrival is shared.
        Assert.Equal("m-1", Fields(await FindAsync(pair.Second, alice))[FindMatchFields.MatchId]);
    }
}
