/*
 * Posts friend, search and presence requests to a running service and compares the reply text line
 * by line. Each test starts a service of its own and makes its players through NewPlayerAsync; a
 * player made as "ann" is addressed by the nick "ann_n". Tests that take a StoreKind run once for
 * each store, the others start TestService directly. Presence is checked by opening a push
 * channel, sending server beats and moving service.Clock, so no test sleeps to let time pass.
 * Online and TicketKey also serve the party search tests.
 */
using Vexa.AccountService.Endpoints;
using Vexa.AccountService.Tests.Fleet;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Social;

/// <summary>Friend requests, friendships, blocks and presence on the wire, on SQLite and PostgreSQL.</summary>
public sealed class FriendTests
{
    /// <summary>
    /// One ask shows up as an "outgoing" line for the asker and an "incoming" line for the asked
    /// player. Bob's accept turns both into "friend" lines, each naming the other player.
    /// </summary>
    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task A_request_by_nick_waits_on_both_lists_until_it_is_accepted_and_then_both_are_friends(StoreKind kind)
    {
        await using var service = await SocialCalls.StartAsync(kind);
        var ann = await service.NewPlayerAsync("ann");
        var bob = await service.NewPlayerAsync("bob");

        Assert.Equal("success|asked", await service.FriendsAsync(ann, FriendRequestType.Ask, "bob_n"));
        Assert.Equal(["outgoing|bob_n"], await service.FriendLinesAsync(ann));
        Assert.Equal(["incoming|ann_n"], await service.FriendLinesAsync(bob));
        // The first request is still open, so the repeat gets a refusal sentence; "success|asked"
        // answers only the ask that opened the request.
        Assert.Equal("You have already asked that player; wait for an answer.", await service.FriendsAsync(ann, FriendRequestType.Ask, "bob_n"));

        Assert.Equal("success", await service.FriendsAsync(bob, FriendRequestType.Accept, "ann_n"));
        // List is compared raw here to cover the header line, which FriendLinesAsync leaves out.
        // The two empty fields at the end of a friend line carry the server and the match id once
        // the friend plays.
        Assert.Equal("friendlist|1|100\nfriend|bob_n|offline||", await service.FriendsAsync(ann, FriendRequestType.List));
        Assert.Equal(["friend|ann_n|offline||"], await service.FriendLinesAsync(bob));
        Assert.Equal("You are already friends.", await service.FriendsAsync(bob, FriendRequestType.Ask, "ann_n"));
    }

    /// <summary>
    /// Each of the three steps ends a request or friendship, reads the other player's list, then
    /// tries an action that needs the ended state. The refusal of that last action shows that the
    /// state is gone for the acting side too.
    /// </summary>
    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task Refused_cancelled_and_removed_friendships_leave_nothing_behind(StoreKind kind)
    {
        await using var service = await SocialCalls.StartAsync(kind);
        var ann = await service.NewPlayerAsync("ann");
        var bob = await service.NewPlayerAsync("bob");

        await service.FriendsAsync(ann, FriendRequestType.Ask, "bob_n");
        Assert.Equal("success", await service.FriendsAsync(bob, FriendRequestType.Refuse, "ann_n"));
        Assert.Empty(await service.FriendLinesAsync(ann));
        Assert.Equal("There is no friend request from that player.", await service.FriendsAsync(bob, FriendRequestType.Accept, "ann_n"));

        // The reply to this ask is not compared, but the Cancel below succeeds only if the request
        // was stored. A refusal therefore does not stop the same player from asking again.
        await service.FriendsAsync(ann, FriendRequestType.Ask, "bob_n");
        Assert.Equal("success", await service.FriendsAsync(ann, FriendRequestType.Cancel, "bob_n"));
        Assert.Empty(await service.FriendLinesAsync(bob));
        Assert.Equal("You have not asked that player.", await service.FriendsAsync(ann, FriendRequestType.Cancel, "bob_n"));

        await service.BefriendAsync(ann, bob);
        // Either friend can end the friendship: bob removes ann, and it is ann's list that is then
        // found empty.
        Assert.Equal("success", await service.FriendsAsync(bob, FriendRequestType.Remove, "ann_n"));
        Assert.Empty(await service.FriendLinesAsync(ann));
        Assert.Equal("That player is not your friend.", await service.FriendsAsync(bob, FriendRequestType.Remove, "ann_n"));
    }

    [Fact]
    public async Task Asking_a_player_who_asked_first_makes_both_friends_at_once()
    {
        await using var service = await TestService.StartAsync();
        var ann = await service.NewPlayerAsync("ann");
        var bob = await service.NewPlayerAsync("bob");
        await service.FriendsAsync(ann, FriendRequestType.Ask, "bob_n");

        // Bob's ask meets ann's open request and counts as its acceptance, so the second field is
        // "friend" instead of "asked". No Accept is sent.
        Assert.Equal("success|friend", await service.FriendsAsync(bob, FriendRequestType.Ask, "ann_n"));
        Assert.Equal(["friend|bob_n|offline||"], await service.FriendLinesAsync(ann));
    }

    /// <summary>
    /// Ann sends each row's request. Bob is created so that the Unblock and Refuse rows name a
    /// player who exists; they then fail for want of a block or a request, not because the nick is
    /// unknown.
    /// </summary>
    [Theory]
    [InlineData(FriendRequestType.Ask, "nobody_n", "There is no player with that nick.")]
    [InlineData(FriendRequestType.Ask, "ann_n", "You can't do that to yourself.")]
    [InlineData(FriendRequestType.Block, "ann_n", "You can't do that to yourself.")]
    [InlineData(FriendRequestType.Unblock, "bob_n", "You have not blocked that player.")]
    [InlineData(FriendRequestType.Refuse, "bob_n", "There is no friend request from that player.")]
    public async Task Requests_about_nobody_or_oneself_are_refused_plainly(FriendRequestType type, string nick, string refusal)
    {
        await using var service = await TestService.StartAsync();
        var ann = await service.NewPlayerAsync("ann");
        await service.NewPlayerAsync("bob");

        Assert.Equal(refusal, await service.FriendsAsync(ann, type, nick));
    }

    [Fact]
    public async Task A_wrong_signature_or_an_ended_session_changes_nothing()
    {
        await using var service = await TestService.StartAsync();
        var ann = await service.NewPlayerAsync("ann");
        await service.NewPlayerAsync("bob");

        // The signature covers the login name followed by the request type. Here the text signed
        // ends in "1" while the type field says "2", and the token is ann's real one, so only the
        // signature can be the reason for the refusal.
        Assert.Equal("The request signature does not match.", await service.PostAsync("vx_Friends.php",
            ("hash", Support.Wire.Sign(ann.LoginName + "1")), ("name", ann.LoginName), ("nick", "bob_n"), ("type", "2"), ("token", ann.Token)));
        // Now the signed text ends in "2" like the type field, so the signature matches and the
        // request gets as far as the token, the one wrong value.
        Assert.Equal("Your session has ended, please sign in again.", await service.PostAsync("vx_Friends.php",
            ("hash", Support.Wire.Sign(ann.LoginName + "2")), ("name", ann.LoginName), ("nick", "bob_n"), ("type", "2"), ("token", "forged")));
        // Both requests named bob, so an ask that had slipped through would show here as an
        // "outgoing" line.
        Assert.Empty(await service.FriendLinesAsync(ann));
    }

    [Fact]
    public async Task The_friend_and_request_limits_are_settings()
    {
        await using var service = await TestService.StartAsync(o =>
        {
            // With both limits at 1, a single friend or a single open request is enough to reach
            // them. The numbers in the refusals below come from these settings.
            o.Social.MaxFriends = 1;
            o.Social.MaxPendingRequests = 1;
        });
        var ann = await service.NewPlayerAsync("ann");
        var bob = await service.NewPlayerAsync("bob");
        var cid = await service.NewPlayerAsync("cid");

        var dan = await service.NewPlayerAsync("dan");
        await service.FriendsAsync(ann, FriendRequestType.Ask, "bob_n");
        Assert.Equal("You can wait on at most 1 friend requests at once; take one back or wait for an answer.",
            await service.FriendsAsync(ann, FriendRequestType.Ask, "cid_n"));

        // The acceptance ends ann's open request and fills her friend list, so her next ask is
        // refused for the full list and no longer for the open request.
        await service.FriendsAsync(bob, FriendRequestType.Accept, "ann_n");
        Assert.Equal("Your friend list is full (1 friends); remove one first.", await service.FriendsAsync(ann, FriendRequestType.Ask, "cid_n"));
        // A full list does not stop others from asking its owner. Ann's own limit is applied when
        // she tries to accept.
        Assert.Equal("success|asked", await service.FriendsAsync(cid, FriendRequestType.Ask, "ann_n"));
        Assert.Equal("Your friend list is full (1 friends); remove one first.", await service.FriendsAsync(ann, FriendRequestType.Accept, "cid_n"));

        // Room on one side is not enough: the asker's list filled up meanwhile.
        await service.FriendsAsync(ann, FriendRequestType.Remove, "bob_n");
        // This takes cid's only friend place while cid's request to ann is still open, and ann has
        // just freed hers. The next accept can then fail only on cid's side.
        await service.BefriendAsync(dan, cid);
        Assert.Equal("That player's friend list is full.", await service.FriendsAsync(ann, FriendRequestType.Accept, "cid_n"));
        // A refused accept must not leave a friendship on ann's side alone. Only "friend" lines
        // are ruled out, since cid's unanswered request may still be listed.
        Assert.DoesNotContain(await service.FriendLinesAsync(ann), l => l.StartsWith("friend|", StringComparison.Ordinal));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task A_blocked_players_requests_never_arrive_and_the_block_ends_the_friendship(StoreKind kind)
    {
        await using var service = await SocialCalls.StartAsync(kind);
        var ann = await service.NewPlayerAsync("ann");
        var bob = await service.NewPlayerAsync("bob");
        await service.BefriendAsync(ann, bob);

        Assert.Equal("success", await service.FriendsAsync(bob, FriendRequestType.Block, "ann_n"));
        // The block replaces the friendship: bob keeps a "blocked" line, while ann's list is
        // simply empty and gives her no sign of it.
        Assert.Equal(["blocked|ann_n"], await service.FriendLinesAsync(bob));
        Assert.Empty(await service.FriendLinesAsync(ann));
        Assert.Equal("You blocked that player; unblock them first.", await service.FriendsAsync(bob, FriendRequestType.Ask, "ann_n"));

        // The blocked player is answered as ever, so the block is not told; the request stays out of sight.
        var eventsBefore = await service.EventsForAsync(bob);
        Assert.Equal("success|asked", await service.FriendsAsync(ann, FriendRequestType.Ask, "bob_n"));
        Assert.Equal(["blocked|ann_n"], await service.FriendLinesAsync(bob));
        // An unchanged list would not reveal a push event, so bob's events are compared with the
        // reading taken just before ann's ask.
        Assert.Equal(eventsBefore, await service.EventsForAsync(bob));
        Assert.Equal("There is no friend request from that player.", await service.FriendsAsync(bob, FriendRequestType.Accept, "ann_n"));

        // Nor does it turn up once the block ends.
        Assert.Equal("success", await service.FriendsAsync(bob, FriendRequestType.Unblock, "ann_n"));
        Assert.Empty(await service.FriendLinesAsync(bob));
    }

    /// <summary>
    /// Bob's state is read through ann's friend list after each step and runs offline, lobby,
    /// searching, match, lobby, offline.
    /// </summary>
    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task Presence_follows_the_push_channel_the_search_and_the_servers_beats(StoreKind kind)
    {
        await using var service = await SocialCalls.StartAsync(kind, Online);
        var ann = await service.NewPlayerAsync("ann");
        var bob = await service.NewPlayerAsync("bob");
        await service.BefriendAsync(ann, bob);
        var server = new FleetCaller(service.Client, "eu-1", FleetCaller.Key, service.Clock.GetUtcNow);
        // Bob's search further down needs a server with room, so one reports in first. This beat
        // names no accounts and leaves bob offline.
        await server.BeatAsync(FleetCaller.Beat(6, new { id = "m-7", players = 10, freePlaces = 6 }));
        Assert.Equal(["friend|bob_n|offline||"], await service.FriendLinesAsync(ann));

        // Held without "await using" because the channel has to close in the middle of the test,
        // through CloseAsync, for the last check to see bob offline.
        var listener = await PushListener.OpenAsync(service, bob);
        {
            Assert.Equal(["friend|bob_n|lobby||"], await service.FriendLinesAsync(ann));

            Assert.StartsWith("findmatch|", await FindMatchTests.FindAsync(service, bob), StringComparison.Ordinal);
            Assert.Equal(["friend|bob_n|searching||"], await service.FriendLinesAsync(ann));

            // Naming bob's account in the match is what moves him from "searching" to "match". The
            // last two fields then hold the name of the server that sent the beat and the id of
            // the match.
            await server.BeatAsync(FleetCaller.Beat(5, new { id = "m-7", players = 11, freePlaces = 5, accounts = new[] { bob.Id } }));
            Assert.Equal(["friend|bob_n|match|eu-1|m-7"], await service.FriendLinesAsync(ann));

            // The match ends: the server's beats no longer list it.
            service.Clock.Advance(service.Options.Fleet.DeadAfter + TimeSpan.FromSeconds(1));
            // Bob's channel is still open, so without the match he falls back to "lobby", not to
            // "offline".
            await server.BeatAsync(FleetCaller.Beat(16));
            Assert.Equal(["friend|bob_n|lobby||"], await service.FriendLinesAsync(ann));
        }

        await CloseAsync(service, listener, bob);
        Assert.Equal(["friend|bob_n|offline||"], await service.FriendLinesAsync(ann));
    }

    [Fact]
    public async Task A_player_whose_game_stopped_without_a_word_goes_offline_after_two_missed_beats()
    {
        await using var service = await TestService.StartAsync();
        var ann = await service.NewPlayerAsync("ann");
        var bob = await service.NewPlayerAsync("bob");
        await service.BefriendAsync(ann, bob);
        // A row left by an instance that died: nobody beats for it any more.
        await service.Database.WriteAsync(s => Vexa.AccountService.Storage.SocialTable.SeenAsync(s, bob.Id, "gone-instance", service.Clock.GetUtcNow().ToUnixTimeMilliseconds()));
        // No channel is open for bob in this test; the recent time in the row is enough to show
        // him in the lobby.
        Assert.Equal(["friend|bob_n|lobby||"], await service.FriendLinesAsync(ann));

        // The extra second takes the row's age just past two beats. With a beat of 10 seconds, for
        // example, the clock would move by 21.
        service.Clock.Advance(service.Options.Social.PresenceBeat * 2 + TimeSpan.FromSeconds(1));
        Assert.Equal(["friend|bob_n|offline||"], await service.FriendLinesAsync(ann));
    }

    /// <summary>
    /// Settings a service needs before servers can report to it and searches can hand out tickets.
    /// The key for eu-2 is the shared key with "-2" added; PartySearchTests.Caller builds it the
    /// same way, so the two must change together.
    /// </summary>
    internal static void Online(Configuration.AccountServiceOptions o)
    {
        o.MatchTicketKey = TicketKey;
        o.Fleet.ServerKeys["eu-1"] = FleetCaller.Key;
        o.Fleet.ServerKeys["eu-2"] = FleetCaller.Key + "-2";
    }

    /// <summary>
    /// Made once per test process, so every service started with Online signs with the same key,
    /// both instances of a pair included. Tests derive the public key from it to verify tickets.
    /// </summary>
    internal static readonly string TicketKey = MatchTicketApi.NewKeyText();

    /// <summary>Closes the channel and waits until the service has noted its end (on the service's side, not on time).</summary>
    private static async Task CloseAsync(TestService service, PushListener listener, SignedInPlayer player)
    {
        // Without this option, completing the task could run the rest of the test inside the
        // service's own ChannelClosed call.
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Subscribed before the listener is disposed; the event could otherwise fire unheard and
        // the wait would run into its timeout. The id check skips the channels of other players.
        service.Push().ChannelClosed += id =>
        {
            if (id == player.Id)
            {
                closed.TrySetResult();
            }
        };
        await listener.DisposeAsync();
        // The 60 seconds only bound a failing run; the wait normally ends as soon as the event
        // arrives.
        await closed.Task.WaitAsync(TimeSpan.FromSeconds(60));
    }
}
