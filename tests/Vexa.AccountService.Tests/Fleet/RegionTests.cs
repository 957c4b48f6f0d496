/*
 * Exercises how match servers are grouped by region and how a search picks one, mostly by driving
 * a running test service over its HTTP calls. A typical test starts the service with Online, lets
 * FleetAsync post one heartbeat per server, then sends a search or a list request as a signed-in
 * player and checks the pipe-separated answer field by field. Beats must come before searches,
 * since they give the service its servers and their free places. In the party tests members search
 * alone before the party forms, because the round trips they sent then are used when the leader
 * searches. Two theories skip the service and call the address check and the region ranking
 * directly.
 */
using System.Net;
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Endpoints;
using Vexa.AccountService.Tests.Social;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Fleet;

/// <summary>Servers in regions, the list of one server per region, and the search that sends a player
/// (or a party) to the nearest region with room within the bound.</summary>
public sealed class RegionTests
{
    private static readonly string TicketKey = MatchTicketApi.NewKeyText();

    /// <summary>
    /// Server names that Online gives a key to. A test that beats under another name needs it added
    /// here, since Server derives its key the same way.
    /// </summary>
    private static readonly string[] Names = ["eu-1", "eu-2", "us-1", "as-1"];

    private static void Online(AccountServiceOptions o)
    {
        o.MatchTicketKey = TicketKey;
        // Each server has its own key, the shared text with its name appended, and Server must
        // build exactly the same text for a beat to be accepted.
        foreach (var name in Names)
            o.Fleet.ServerKeys[name] = FleetCaller.Key + name;
        // The bound is on how much slower a region may be than the player's nearest one, not on
        // the round trip itself: with the nearest at 34 ms, a region at 94 is within it and one at
        // 124 is not.
        o.Fleet.RegionBoundMs = 80;
    }

    /// <summary>
    /// Takes its time from the service's clock, so caller and service agree on the hour even when a
    /// test's clock doesn't follow the machine's.
    /// </summary>
    private static FleetCaller Server(TestService service, string name) => new(service.Client, name, FleetCaller.Key + name, service.Clock.GetUtcNow);

    /// <summary>
    /// With a null region the property is left out of the body altogether rather than sent as null.
    /// The two shapes are different anonymous types, which is why the result is a plain object.
    /// </summary>
    private static object Beat(string address, string? region, int freePlaces, params object[] matches) => region is null
        ? new { address, port = 27015, version = "2.4.1", capacity = 32, freePlaces, matches }
        : new { address, port = 27015, version = "2.4.1", capacity = 32, freePlaces, matches, region };

    /// <summary>Three regions: eu (10.0.0.1, 10.0.0.2), us (10.0.1.1) and as (10.0.2.1), each with room unless told.</summary>
    private static async Task FleetAsync(TestService service, int euFree = 8, int usFree = 8, int asFree = 8)
    {
        Assert.Equal(HttpStatusCode.OK, (await Server(service, "eu-1").BeatAsync(Beat("10.0.0.1", "eu", euFree))).Status);
        // One place fewer than eu-1, so eu-1 is the roomiest in eu and the expected address is
        // certain. Math.Max keeps a full region at 0 instead of -1, so euFree: 0 fills both
        // servers.
        Assert.Equal(HttpStatusCode.OK, (await Server(service, "eu-2").BeatAsync(Beat("10.0.0.2", "eu", Math.Max(0, euFree - 1)))).Status);
        Assert.Equal(HttpStatusCode.OK, (await Server(service, "us-1").BeatAsync(Beat("10.0.1.1", "us", usFree))).Status);
        Assert.Equal(HttpStatusCode.OK, (await Server(service, "as-1").BeatAsync(Beat("10.0.2.1", "as", asFree))).Status);
    }

    /// <summary>
    /// The pings text is sent as it stands, without a check, so tests can pass malformed or
    /// oversized values. Null means a search that carries no round trips.
    /// </summary>
    internal static Task<string> FindAsync(TestService service, SignedInPlayer player, string? pings) =>
        pings is null
            ? FindMatchTests.FindAsync(service, player)
            : service.PostAsync("vx_FindMatch.php", ("hash", Support.Wire.Sign(player.NickName)), ("name", player.NickName), ("version", "2.4.1"),
                ("pings", pings), ("token", player.Token));

    private static Task<string> RegionsAsync(TestService service, SignedInPlayer player, string version = "2.4.1") =>
        service.PostAsync("vx_Regions.php", ("hash", Support.Wire.Sign(player.NickName)), ("name", player.NickName), ("version", version),
            ("token", player.Token));

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task The_regions_list_names_one_live_server_per_region_with_the_most_room(StoreKind kind)
    {
        await using var service = await SocialCalls.StartAsync(kind, Online);
        var ann = await service.NewPlayerAsync("ann");
        // Before any server has beaten the answer is the bare marker, not an error.
        Assert.Equal("matchregions", await RegionsAsync(service, ann));

        await FleetAsync(service);
        // A server that names no region stands in "local".
        Assert.Equal(HttpStatusCode.OK, (await Server(service, "eu-2").BeatAsync(Beat("10.0.0.2", null, 30))).Status);

        // After the marker come groups of region, address and port, ordered by region name. The
        // second beat of eu-2 replaced its region, so it now stands for local and eu is left with
        // eu-1.
        Assert.Equal("matchregions|as|10.0.2.1|27015|eu|10.0.0.1|27015|local|10.0.0.2|27015|us|10.0.1.1|27015", await RegionsAsync(service, ann));
        // All the beats gave version 2.4.1, so a game of another version is offered no server.
        Assert.Equal("matchregions", await RegionsAsync(service, ann, "9.9.9"));
        Assert.Equal("Your session has ended, please sign in again.",
            await service.PostAsync("vx_Regions.php", ("hash", Support.Wire.Sign(ann.NickName)), ("name", ann.NickName), ("version", "2.4.1"), ("token", "nope")));
        var servers = Vexa.Protocol.MatchRegions.ParseRegions(await RegionsAsync(service, ann));
        Assert.Equal(["as", "eu", "local", "us"], servers!.Select(s => s.Region));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task A_beat_keeps_its_region_and_a_bad_region_is_refused(StoreKind kind)
    {
        await using var service = await SocialCalls.StartAsync(kind, Online);
        await FleetAsync(service);
        // Reads the stored rows directly, as the answers to players don't show which region each
        // server name was kept under.
        var region = await service.Database.ReadAsync(s => s.QueryAsync("SELECT name, region FROM match_servers ORDER BY name", r => r.GetString(0) + "=" + r.GetString(1)));
        Assert.Equal(["as-1=as", "eu-1=eu", "eu-2=eu", "us-1=us"], region);

        // Upper case, a leading hyphen, a space and 25 characters are all refused. So is a pipe,
        // which would split into extra fields in the answers sent to games.
        foreach (var bad in new[] { "", "EU", "-eu", "e u", "eu|1", new string('a', 25) })
        {
            var (status, answer) = await Server(service, "us-1").BeatAsync(Beat("10.0.1.1", bad, 8));
            Assert.Equal(HttpStatusCode.BadRequest, status);
            Assert.StartsWith("The beat was refused: the region is not a name", answer!.Message, StringComparison.Ordinal);
        }

        // A beat over loopback (a server beside the service, or a proxy on its host) may name a loopback address.
        Assert.Equal(HttpStatusCode.OK, (await Server(service, "us-1").BeatAsync(Beat("127.0.0.1", "us", 8))).Status);
    }

    [Theory]
    [InlineData("10.0.0.9", "127.0.0.1", true)]
    [InlineData("10.0.0.9", "::1", true)]
    [InlineData("10.0.0.9", "127.3.4.5", true)]
    [InlineData("10.0.0.9", "10.0.0.9", false)]
    [InlineData("127.0.0.1", "127.0.0.1", false)]
    [InlineData("::1", "127.0.0.1", false)]
    [InlineData(null, "127.0.0.1", false)]
    public void A_loopback_address_beaten_from_another_host_is_refused(string? from, string address, bool refused)
    {
        var context = new Microsoft.AspNetCore.Http.DefaultHttpContext();
        context.Connection.RemoteIpAddress = from is null ? null : IPAddress.Parse(from);
        var beat = new HeartbeatBody(address, 27015, "2.4.1", 8, 8, []);

        var problem = MatchFleetApi.CheckReach(beat, context.Request);

        Assert.Equal(refused, problem is not null);
        if (refused)
            Assert.Contains("players on other hosts cannot reach", problem, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null, "eu", "10.0.0.1")]                      // an old game: served as before, the roomiest server
    [InlineData("eu:30;us:90;as:200", "eu", "10.0.0.1")]     // nearest
    [InlineData("us:20;eu:95;as:60", "us", "10.0.1.1")]      // in any order
    [InlineData("as:5", "as", "10.0.2.1")]                    // a region measured alone
    public async Task A_search_goes_to_the_nearest_region_with_room(string? pings, string region, string address)
    {
        await using var service = await TestService.StartAsync(Online);
        // Gives eu-1 20 places and eu-2 19 against 8 elsewhere, so the search without pings has
        // one roomiest server to land on.
        await FleetAsync(service, euFree: 20);
        var ann = await service.NewPlayerAsync("ann");

        var fields = (await FindAsync(service, ann, pings)).Split('|');

        Assert.Equal(address, fields[FindMatchFields.Address]);
        if (pings is null)
        {
            Assert.Equal(FindMatchFields.Count, fields.Length);
            return;
        }

        Assert.Equal(FindMatchFields.RegionCount, fields.Length);
        // The range stops before Region, so these are the three party fields, present but blank
        // for a player searching alone.
        Assert.Equal(["", "", ""], fields[FindMatchFields.PartyMarker..FindMatchFields.Region]);
        Assert.Equal(region, fields[FindMatchFields.Region]);
        // Cuts the expected time out of the input: for eu, the entry "eu:30" loses its first three
        // characters and leaves "30".
        Assert.Equal(pings.Split(';').Single(p => p.StartsWith(region + ":", StringComparison.Ordinal))[(region.Length + 1)..], fields[FindMatchFields.RegionMs]);
        Assert.Equal(string.Empty, fields[FindMatchFields.NoRoomIn]);
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task With_no_room_nearest_the_search_falls_back_within_the_bound_and_says_so(StoreKind kind)
    {
        await using var service = await SocialCalls.StartAsync(kind, Online);
        await FleetAsync(service, euFree: 0);
        var ann = await service.NewPlayerAsync("ann");

        // us is 90 ms slower than eu: beyond the bound of 80, so as (60 ms slower) it is.
        var fields = (await FindAsync(service, ann, "eu:34;us:124;as:94")).Split('|');
        // The last three fields are the region chosen, its round trip, and the nearer region
        // passed over because it was full.
        Assert.Equal(["as", "94", "eu"], fields[FindMatchFields.Region..]);
        Assert.Equal("10.0.2.1", fields[FindMatchFields.Address]);

        // With as full too, nothing within the bound has room: the player waits rather than play at twice the round trip.
        await Server(service, "as-1").BeatAsync(Beat("10.0.2.1", "as", 0));
        Assert.Equal(FindMatchFields.NoRoom, await FindAsync(service, ann, "eu:34;us:124;as:94"));

        // A region the player did not measure is never chosen.
        Assert.Equal(FindMatchFields.NoRoom, await FindAsync(service, ann, "eu:34"));
        // Here us is 124 - 44 = 80 ms slower than eu, exactly the bound, and is still allowed. eu
        // remains full from the start of the test.
        Assert.StartsWith("findmatch|10.0.1.1|", await FindAsync(service, ann, "eu:44;us:124"), StringComparison.Ordinal);
    }

    /// <summary>
    /// One unreadable entry discards the whole field, and the search goes on as if no pings were
    /// sent. The cases cover a missing, negative, zero-padded or too large number, a region given
    /// twice, an upper-case name, a trailing separator and a space.
    /// </summary>
    [Theory]
    [InlineData("eu")]
    [InlineData("eu:")]
    [InlineData("eu:-3")]
    [InlineData("eu:034")]
    [InlineData("eu:10000")]
    [InlineData("eu:3;eu:4")]
    [InlineData("EU:3")]
    [InlineData("eu:3;")]
    [InlineData("eu: 3")]
    public async Task Round_trips_that_do_not_read_are_served_as_a_search_without_them(string pings)
    {
        await using var service = await TestService.StartAsync(Online);
        await FleetAsync(service);
        var ann = await service.NewPlayerAsync("ann");

        var fields = (await FindAsync(service, ann, pings)).Split('|');

        Assert.Equal(FindMatchFields.Count, fields.Length);
        Assert.Equal("findmatch", fields[0]);
    }

    [Fact]
    public async Task A_pings_field_longer_than_any_game_sends_is_refused()
    {
        await using var service = await TestService.StartAsync(Online);
        await FleetAsync(service);
        var ann = await service.NewPlayerAsync("ann");

        // Forty well-formed entries make 829 characters. Unlike malformed text, which is ignored,
        // an overlong field fails the request with an answer that names it.
        var reply = await FindAsync(service, ann, string.Join(';', Enumerable.Range(0, 40).Select(i => "region-number-" + i + ":100")));

        Assert.DoesNotContain("findmatch", reply, StringComparison.Ordinal);
        Assert.Contains("pings", reply, StringComparison.Ordinal);
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task A_party_plays_in_the_region_least_bad_for_its_worst_member(StoreKind kind)
    {
        await using var service = await SocialCalls.StartAsync(kind, Online);
        await FleetAsync(service);
        var ann = await service.NewPlayerAsync("ann");
        var bob = await service.NewPlayerAsync("bob");
        var cid = await service.NewPlayerAsync("cid");
        // Bob and cid measured at their last search (alone, before the party).
        Assert.StartsWith("findmatch|", await FindAsync(service, bob, "eu:150;us:40;as:70"), StringComparison.Ordinal);
        Assert.StartsWith("findmatch|", await FindAsync(service, cid, "eu:20;us:60;as:160"), StringComparison.Ordinal);
        await service.PartyWithAsync(ann, bob, cid);
        await using var bobPush = await PushListener.OpenAsync(service, bob);
        await using var cidPush = await PushListener.OpenAsync(service, cid);

        // Ann is nearest eu and cid too, but for bob eu is 150 ms: us, at worst 60 ms, is best for all three.
        var leader = (await FindAsync(service, ann, "eu:10;us:55;as:90")).Split('|');

        Assert.Equal(FindMatchFields.RegionCount, leader.Length);
        Assert.Equal("party", leader[FindMatchFields.PartyMarker]);
        Assert.Equal("3", leader[FindMatchFields.PartySize]);
        // The worst times are 150 for eu, 60 for us and 160 for as. The leader is told the party's
        // worst, 60, not her own 55.
        Assert.Equal(["us", "60", ""], leader[FindMatchFields.Region..]);
        Assert.Equal("10.0.1.1", leader[FindMatchFields.Address]);

        var member = (await FindAsync(service, bob, "eu:150;us:40;as:70")).Split('|');
        // The member is sent to the same place as the leader, but the time he is shown is his own
        // 40 ms.
        Assert.Equal(leader[..4], member[..4]);
        Assert.Equal(["us", "40", ""], member[FindMatchFields.Region..]);

        // A member's search from an older game is answered as before.
        var old = (await FindAsync(service, cid, null)).Split('|');
        Assert.Equal(FindMatchFields.PartyCount, old.Length);
        Assert.Equal(leader[..4], old[..4]);
    }

    [Fact]
    public async Task A_party_whose_members_measured_no_region_in_common_goes_by_the_leaders_round_trips()
    {
        await using var service = await TestService.StartAsync(Online);
        await FleetAsync(service);
        var ann = await service.NewPlayerAsync("ann");
        var bob = await service.NewPlayerAsync("bob");
        Assert.StartsWith("findmatch|", await FindAsync(service, bob, "us:30"), StringComparison.Ordinal);
        await service.PartyWithAsync(ann, bob);
        await using var bobPush = await PushListener.OpenAsync(service, bob);

        // Bob measured only us and ann only as and eu, so no region can be compared for both.
        // Ann's own times then decide, and as at 40 ms wins.
        var leader = (await FindAsync(service, ann, "as:40;eu:90")).Split('|');

        Assert.Equal(["as", "40", ""], leader[FindMatchFields.Region..]);
    }

    /// <summary>
    /// A region is ranked only if every player measured it, by its slowest time, lowest first. In
    /// the second case eu counts max(30, 100) = 100 and us max(90, 40) = 90, so us leads. In the
    /// third, as drops out despite its 10 ms because one player lacks it, and with nothing in
    /// common the result is empty.
    /// </summary>
    [Theory]
    [InlineData(new[] { "eu:30;us:90" }, "eu:30 us:90")]
    [InlineData(new[] { "eu:30;us:90", "eu:100;us:40" }, "us:90 eu:100")]
    [InlineData(new[] { "eu:30;us:90;as:10", "eu:100;us:40" }, "us:90 eu:100")]
    [InlineData(new[] { "eu:50;us:50" }, "eu:50 us:50")]
    [InlineData(new[] { "eu:30", "us:30" }, "")]
    public void Each_region_counts_the_worst_round_trip_of_those_who_measured_it(string[] players, string ranked)
    {
        // Select is lazy, so the parsing and its assertion run only when Ranked goes through the
        // players.
        var measured = players.Select(p =>
        {
            Assert.True(Vexa.Protocol.MatchRegions.TryParsePings(p, out var pings));
            return pings;
        });

        Assert.Equal(ranked, string.Join(' ', Vexa.AccountService.Storage.RegionChoice.Ranked(measured).Select(r => r.Region + ":" + r.Ms)));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task A_party_falls_back_together_and_a_leader_without_pings_is_served_as_before(StoreKind kind)
    {
        await using var service = await SocialCalls.StartAsync(kind, Online);
        // One free place is enough for a lone player but not for a pair, so us has to be passed
        // over for the party as a whole.
        await FleetAsync(service, usFree: 1);
        var ann = await service.NewPlayerAsync("ann");
        var bob = await service.NewPlayerAsync("bob");
        Assert.StartsWith("findmatch|", await FindAsync(service, bob, "eu:70;us:30;as:200"), StringComparison.Ordinal);
        await service.PartyWithAsync(ann, bob);
        await using var bobPush = await PushListener.OpenAsync(service, bob);

        // us is nearest for both but has one place; eu, at worst 70 ms, takes the pair.
        var leader = (await FindAsync(service, ann, "eu:40;us:20;as:100")).Split('|');
        // The worst times are 30 for us, 70 for eu and 200 for as. eu is 40 ms slower than us and
        // so within the bound, while as is 170 ms slower and outside it.
        Assert.Equal(["eu", "70", "us"], leader[FindMatchFields.Region..]);

        var plain = (await FindAsync(service, ann, null)).Split('|');
        // Without pings from the leader the answer keeps its party fields but has no region
        // fields, even though bob's times are known.
        Assert.Equal(FindMatchFields.PartyCount, plain.Length);
    }
}
