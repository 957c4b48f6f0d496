/*
 * Checks how a match search behaves for a party. Servers report their matches through beats,
 * members come online by opening a push channel, and the leader's search then picks one match and
 * holds a place for each member. A member's own search afterwards is answered with that same match
 * and a personal ticket. Replies are split at "|" and read by the positions in FindMatchFields.
 * The services start with FriendTests.Online, whose server keys and ticket key Caller and the
 * ticket checks rely on.
 */
using System.Globalization;
using Vexa.AccountService.Endpoints;
using Vexa.AccountService.Tests.Fleet;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Social;

/// <summary>The leader's search places the whole party in one match, or the party waits and is told why.</summary>
public sealed class PartySearchTests
{
    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task The_leaders_search_holds_one_match_for_the_party_and_each_member_gets_a_ticket_to_it(StoreKind kind)
    {
        await using var service = await SocialCalls.StartAsync(kind, FriendTests.Online);
        var ann = await service.NewPlayerAsync("ann");
        var bob = await service.NewPlayerAsync("bob");
        var party = await service.PartyWithAsync(ann, bob);
        // This server lists no running match, while eu-2 has m-7 with 6 free places. The party of
        // two is expected in the running match.
        await Caller(service, "eu-1").BeatAsync(FleetCaller.Beat(30));
        await Caller(service, "eu-2").BeatAsync(FleetCaller.Beat(6, new { id = "m-7", players = 10, freePlaces = 6 }));
        await using var annPush = await PushListener.OpenAsync(service, ann);
        // An open channel makes bob count as online; without it the leader's search is refused.
        // The leader's own channel is not needed for that, as the tests that open none for ann
        // show.
        await using var bobPush = await PushListener.OpenAsync(service, bob);

        var leader = (await FindMatchTests.FindAsync(service, ann)).Split('|');
        Assert.Equal(["findmatch", "127.0.0.1", "27015", "m-7"], leader[..4]);
        // A party's reply ends with three more fields than a lone player's: the marker, the party
        // id and the number of members, here 2.
        Assert.Equal(["party", Id(party), "2"], leader[FindMatchFields.PartyMarker..]);
        Assert.Equal($"partymatch|{party}", await bobPush.NextAsync());

        var member = (await FindMatchTests.FindAsync(service, bob)).Split('|');
        // Only the fields before the ticket are compared, because each ticket names its own
        // player's account and so the two differ.
        Assert.Equal(leader[..4], member[..4]);
        Assert.Equal(leader[FindMatchFields.PartyMarker..], member[FindMatchFields.PartyMarker..]);
        using var key = MatchTicket.ReadPublicKey(MatchTicketApi.PublicKeyTextOf(FriendTests.TicketKey), out _)!;
        // Both servers answer with the same address and port in these tests, so verifying the
        // ticket for "eu-2" is what ties it to the server that reported m-7.
        Assert.True(MatchTicket.TryVerify(member[FindMatchFields.Ticket], key, "eu-2", service.Clock.GetUtcNow(), out var ticket, out var why), why);
        Assert.Equal((bob.Id, party), (ticket!.AccountId, ticket.Party));
        // The leader's ticket names the party too, so the match server seats both on one side.
        Assert.True(MatchTicket.TryVerify(leader[FindMatchFields.Ticket], key, "eu-2", service.Clock.GetUtcNow(), out var led, out why), why);
        Assert.Equal((ann.Id, party), (led!.AccountId, led.Party));

        // Both places count against the match until the server's next beat, as any search's do.
        var held = await service.Database.ReadAsync(s => s.ScalarAsync("SELECT COUNT(*) FROM match_holds WHERE server_name = 'eu-2' AND match_id = 'm-7'"));
        // Counted after both searches, so it also shows that bob's own search added no third hold
        // to the two made for the party.
        Assert.Equal(2, held);
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task A_party_whose_members_use_two_instances_lands_in_one_match(StoreKind kind)
    {
        await using var pair = await ServicePair.StartAsync(kind, FriendTests.Online);
        var ann = await pair.First.NewPlayerAsync("ann");
        var bob = await pair.First.NewPlayerAsync("bob");
        // The players are made at the first instance and the party is formed at the second, so the
        // search below works only if both see the same stored state.
        var party = await pair.Second.PartyWithAsync(ann, bob);
        await Caller(pair.First, "eu-2").BeatAsync(FleetCaller.Beat(6, new { id = "m-7", players = 10, freePlaces = 6 }));
        await using var annPush = await PushListener.OpenAsync(pair.First, ann);
        await using var bobPush = await PushListener.OpenAsync(pair.Second, bob);

        var leader = (await FindMatchTests.FindAsync(pair.First, ann)).Split('|');
        // Bob listens at the second instance while the search ran at the first, so the second's
        // clock is stepped until the news is handed on. The result is the time that took on that
        // clock, not real time.
        var took = await pair.Second.StepUntilHandedAsync(TimeSpan.FromSeconds(2));

        Assert.True(took <= TimeSpan.FromSeconds(2), $"the found match took {took} of the service's clock");
        Assert.Equal($"partymatch|{party}", await bobPush.NextAsync());
        // The second instance did not run the search, yet it answers bob with the match that the
        // first one picked.
        var member = (await FindMatchTests.FindAsync(pair.Second, bob)).Split('|');
        Assert.Equal(["findmatch", "127.0.0.1", "27015", "m-7"], leader[..4]);
        Assert.Equal(leader[..4], member[..4]);
        Assert.Equal(["party", Id(party), "2"], member[FindMatchFields.PartyMarker..]);
    }

    [Fact]
    public async Task A_party_that_fits_no_running_match_starts_one_together_or_waits_when_no_server_has_room()
    {
        await using var service = await TestService.StartAsync(FriendTests.Online);
        var ann = await service.NewPlayerAsync("ann");
        var bob = await service.NewPlayerAsync("bob");
        var cid = await service.NewPlayerAsync("cid");
        await service.PartyWithAsync(ann, bob, cid);
        await using var bobPush = await PushListener.OpenAsync(service, bob);
        await using var cidPush = await PushListener.OpenAsync(service, cid);
        var server = Caller(service, "eu-1");
        // Match m-1 has 2 free places for a party of 3. The party is not split, so the leader is
        // told to wait.
        await server.BeatAsync(FleetCaller.Beat(2, new { id = "m-1", players = 6, freePlaces = 2 }));

        Assert.Equal("No match has room for your whole party right now. The party waits; please try again in a moment.",
            await FindMatchTests.FindAsync(service, ann));
        // A member's search does not start one for the party; it only picks up what the leader's
        // search found.
        Assert.Equal("Your party's leader looks for a match for the whole party; wait for their search.",
            await FindMatchTests.FindAsync(service, bob));

        // Match m-1 still has only 2 free places; what grew is the server's own room, from 2 to
        // 12. The party therefore starts a new match, and the match id field in the reply is
        // empty.
        await server.BeatAsync(FleetCaller.Beat(12, new { id = "m-1", players = 6, freePlaces = 2 }));
        var leader = (await FindMatchTests.FindAsync(service, ann)).Split('|');
        // The ticket at index 4 cannot be known beforehand, so both sides carry "<ticket>" there.
        // The party id at index 6 is taken from the reply itself, and the 3 after it is the number
        // of members.
        Assert.Equal(["findmatch", "127.0.0.1", "27015", "", "<ticket>", "party", leader[6], "3"], [.. leader[..4], "<ticket>", .. leader[5..]]);
        Assert.Equal(leader[..4], (await FindMatchTests.FindAsync(service, cid)).Split('|')[..4]);
    }

    [Fact]
    public async Task The_party_waits_for_a_member_who_is_offline_or_still_in_a_match()
    {
        await using var service = await TestService.StartAsync(FriendTests.Online);
        var ann = await service.NewPlayerAsync("ann");
        var bob = await service.NewPlayerAsync("bob");
        await service.PartyWithAsync(ann, bob);
        var server = Caller(service, "eu-1");
        await server.BeatAsync(FleetCaller.Beat(30));

        Assert.Equal("Your party waits: bob_n is not online.", await FindMatchTests.FindAsync(service, ann));

        await using var bobPush = await PushListener.OpenAsync(service, bob);
        // Bob now has an open channel, but the beat lists his account in m-3. Being in a match
        // holds the party back even though he is online.
        await server.BeatAsync(FleetCaller.Beat(29, new { id = "m-3", players = 1, freePlaces = 9, accounts = new[] { bob.Id } }));
        Assert.Equal("Your party waits: bob_n is still in a match.", await FindMatchTests.FindAsync(service, ann));

        // Once bob leaves the party, ann searches alone and gets the reply of a player without a party.
        Assert.Equal("success", await service.PartyAsync(bob, PartyRequestType.Leave));
        // The count is that of a reply without the party fields, so bob's leaving also lifts the
        // wait that his match had caused.
        Assert.Equal(FindMatchFields.Count, (await FindMatchTests.FindAsync(service, ann)).Split('|').Length);
    }

    [Fact]
    public async Task A_leader_whose_invitations_are_still_open_searches_as_a_player_without_a_party()
    {
        await using var service = await TestService.StartAsync(FriendTests.Online);
        var ann = await service.NewPlayerAsync("ann");
        var bob = await service.NewPlayerAsync("bob");
        await service.BefriendAsync(ann, bob);
        // Inviting already creates a party with ann as its only member. Until someone joins, her
        // search has to behave as if there were none.
        await service.InviteAsync(ann, bob);
        await Caller(service, "eu-1").BeatAsync(FleetCaller.Beat(30));

        var fields = (await FindMatchTests.FindAsync(service, ann)).Split('|');

        Assert.Equal(FindMatchFields.Count, fields.Length);
        Assert.Equal(["findmatch", "127.0.0.1", "27015", ""], fields[..4]);
        using var key = MatchTicket.ReadPublicKey(MatchTicketApi.PublicKeyTextOf(FriendTests.TicketKey), out _)!;
        Assert.True(MatchTicket.TryVerify(fields[FindMatchFields.Ticket], key, "eu-1", service.Clock.GetUtcNow(), out var ticket, out var why), why);
        // A ticket from a search without a party carries 0 as its party.
        Assert.Equal(0, ticket!.Party);
    }

    /// <summary>
    /// Signs beats with the key that FriendTests.Online registers for the server; any name but
    /// "eu-1" gets the key of eu-2. The clock is passed as a method, so the caller follows the
    /// service's clock when a test moves it.
    /// </summary>
    private static FleetCaller Caller(TestService service, string name) =>
        new(service.Client, name, name == "eu-1" ? FleetCaller.Key : FleetCaller.Key + "-2", service.Clock.GetUtcNow);

    /// <summary>
    /// Formats without regard to the machine's culture, to match the digits in the reply.
    /// </summary>
    private static string Id(int value) => value.ToString(CultureInfo.InvariantCulture);
}
