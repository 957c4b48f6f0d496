/*
 * Sends party requests to a running service and checks the replies, the party as each player sees
 * it and the events pushed to them. A party begins with the leader's first invitation, whose reply
 * "success|id" supplies the id that the later accept, refuse and event checks use. Friendship or a
 * shared clan has to be set up before an invitation, since strangers are refused. The last test
 * runs two instances and steps the clock of the second to let it pick up what was done at the
 * first.
 */
using Vexa.AccountService.Tests.Clans;
using Vexa.AccountService.Tests.Fleet;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Social;

/// <summary>Parties on the wire: invitations, joining, leaving, the leader's kick, and their push events.</summary>
public sealed class PartyTests
{
    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task A_leader_invites_friends_who_join_and_the_party_passes_on_when_the_leader_leaves(StoreKind kind)
    {
        await using var service = await SocialCalls.StartAsync(kind);
        var ann = await service.NewPlayerAsync("ann");
        var bob = await service.NewPlayerAsync("bob");
        var cid = await service.NewPlayerAsync("cid");
        await service.BefriendAsync(ann, bob);
        await service.BefriendAsync(ann, cid);

        Assert.Equal("noparty", await service.PartyAsync(ann, PartyRequestType.Read));
        var invited = await service.InviteAsync(ann, bob);
        // The id is cut out of the reply: "success|7" gives "7". The next line rebuilds the whole
        // reply from it, which shows that no other field follows.
        var id = invited.Split('|')[1];
        Assert.Equal($"success|{id}", invited);
        // An invitation does not make bob a member, so his reply still starts with "noparty" and
        // lists the open invitation after it.
        Assert.Equal(["noparty", $"invite|{id}|ann_n"], await service.PartyLinesAsync(bob));
        // The count after the leader's nick covers members only. It stays 1 while bob is merely
        // invited and reaches 3 once bob and cid have joined.
        Assert.Equal([$"partyinfo|{id}|ann_n|1|4", "member|ann_n|offline", "invited|bob_n"], await service.PartyLinesAsync(ann));

        Assert.Equal($"success|{id}", await service.AcceptPartyAsync(bob, int.Parse(id, System.Globalization.CultureInfo.InvariantCulture)));
        // Bob and cid are not friends either, yet the answer is about the leader: that rule is
        // checked before the friendship.
        Assert.Equal("Only the party's leader can do that.", await service.InviteAsync(bob, cid));
        await service.InviteAsync(ann, cid);
        Assert.Equal($"success|{id}", await service.PartyAsync(cid, PartyRequestType.Accept, ("party", id)));
        Assert.Equal([$"partyinfo|{id}|ann_n|3|4", "member|ann_n|offline", "member|bob_n|offline", "member|cid_n|offline"], await service.PartyLinesAsync(cid));

        Assert.Equal("success", await service.PartyAsync(ann, PartyRequestType.Leave));
        Assert.Equal("noparty", await service.PartyAsync(ann, PartyRequestType.Read));
        // The party keeps its id when ann leaves, and bob, who joined before cid, is its leader
        // now.
        Assert.Equal([$"partyinfo|{id}|bob_n|2|4", "member|bob_n|offline", "member|cid_n|offline"], await service.PartyLinesAsync(cid));

        // The same kind of request was refused to bob as a member; its success shows that the
        // leader's rights passed on with the title.
        Assert.Equal("success", await service.PartyAsync(bob, PartyRequestType.Kick, ("nick", "cid_n")));
        Assert.Equal("noparty", await service.PartyAsync(cid, PartyRequestType.Read));
        Assert.Equal("success", await service.PartyAsync(bob, PartyRequestType.Leave));
        Assert.Equal("You are not in a party.", await service.PartyAsync(bob, PartyRequestType.Leave));
        // The kick left bob alone, so his leaving emptied the party, and an empty party's row is
        // deleted.
        Assert.Equal(0, await service.Database.ReadAsync(s => s.ScalarAsync("SELECT COUNT(*) FROM parties")));
    }

    [Fact]
    public async Task Invitations_go_only_to_friends_and_clan_mates_and_a_party_holds_its_limit()
    {
        // With room for 2, the leader and one member already fill a party.
        await using var service = await TestService.StartAsync(o => o.Social.MaxPartySize = 2);
        var ann = await service.NewPlayerAsync("ann");
        var bob = await service.NewPlayerAsync("bob");
        var cid = await service.NewPlayerAsync("cid");
        var dan = await service.NewPlayerAsync("dan");

        Assert.Equal("You can invite only your friends and clan mates.", await service.InviteAsync(ann, bob));
        var clan = await service.CreateClanAsync(ann, "Night Owls", "OWL");
        // Cid shares a clan with ann but is not her friend, so the invitation below rests on the
        // clan alone.
        await service.JoinAsync(cid, clan);
        var id = (await service.InviteAsync(ann, cid)).Split('|')[1];
        await service.BefriendAsync(ann, dan);
        // The second invitation is allowed though only one place is left. Open invitations do not
        // use up places; whoever accepts first gets the place, here dan.
        await service.InviteAsync(ann, dan);

        Assert.Equal($"success|{id}", await service.PartyAsync(dan, PartyRequestType.Accept, ("party", id)));
        Assert.Equal("That party is full (2 players).", await service.PartyAsync(cid, PartyRequestType.Accept, ("party", id)));
        // The inner call finishes first, so eve is already ann's friend when she is invited and
        // the refusal can only be about the full party.
        Assert.Equal("That party is full (2 players).", await service.InviteAsync(ann, await service.NewFriendAsync(ann, "eve")));
        // The party is full here too, but the answer names the more exact reason: dan's membership
        // is checked before the size.
        Assert.Equal("That player is already in your party.", await service.InviteAsync(ann, dan));
        // Cid's invitation is still open, but an invited player is not a member and cannot be
        // kicked.
        Assert.Equal("That player is not in your party.", await service.PartyAsync(ann, PartyRequestType.Kick, ("nick", "cid_n")));
        Assert.Equal("Only the party's leader can do that.", await service.PartyAsync(dan, PartyRequestType.Kick, ("nick", "ann_n")));
        // Refusing works even while the party is full, and it closes the invitation. Accepting it
        // afterwards gets the same answer as an id that was never given out.
        Assert.Equal("success", await service.PartyAsync(cid, PartyRequestType.Refuse, ("party", id)));
        Assert.Equal("That invitation is not open any more.", await service.PartyAsync(cid, PartyRequestType.Accept, ("party", id)));
        Assert.Equal("That invitation is not open any more.", await service.PartyAsync(cid, PartyRequestType.Accept, ("party", "999")));
    }

    [Fact]
    public async Task A_clan_mate_who_blocked_the_leader_never_sees_the_invitation()
    {
        await using var service = await TestService.StartAsync();
        var ann = await service.NewPlayerAsync("ann");
        var cid = await service.NewPlayerAsync("cid");
        await service.JoinAsync(cid, await service.CreateClanAsync(ann, "Night Owls", "OWL"));
        await service.FriendsAsync(cid, FriendRequestType.Block, "ann_n");
        var before = await service.EventsForAsync(cid);

        // Ann must get the usual "success|id" in spite of the block. A refusal sentence has no
        // "|", so reading index 1 would throw.
        var id = (await service.InviteAsync(ann, cid)).Split('|')[1];

        Assert.Equal("noparty", await service.PartyAsync(cid, PartyRequestType.Read));
        Assert.Equal(before, await service.EventsForAsync(cid));
        // Knowing the id does not help: the accept is refused as if no invitation had been made.
        Assert.Equal("That invitation is not open any more.", await service.PartyAsync(cid, PartyRequestType.Accept, ("party", id)));
    }

    [Fact]
    public async Task An_invitation_made_on_the_players_own_instance_arrives_without_the_clock_moving()
    {
        await using var service = await TestService.StartAsync();
        var ann = await service.NewPlayerAsync("ann");
        var bob = await service.NewPlayerAsync("bob");
        await using var push = await PushListener.OpenAsync(service, bob);
        await service.BefriendAsync(ann, bob);
        // The request and its acceptance each push one "friends" event to bob. Both are read off
        // first, because NextAsync would otherwise return them where the invitation is expected.
        Assert.Equal(["friends", "friends"], [await push.NextAsync(), await push.NextAsync()]);

        var id = (await service.InviteAsync(ann, bob)).Split('|')[1];

        Assert.Equal($"invite|{id}|ann_n", await push.NextAsync());
        await service.AcceptPartyAsync(bob, int.Parse(id, System.Globalization.CultureInfo.InvariantCulture));
        // Bob's own joining is pushed to him as well, with the party's id.
        Assert.Equal($"party|{id}", await push.NextAsync());
    }

    /// <summary>
    /// A null token stands for ann's real one, so in the last row only the signature is wrong. The
    /// first two rows are signed correctly and fail on the token.
    /// </summary>
    [Theory]
    [InlineData("forged", true, "Your session has ended, please sign in again.")]
    [InlineData("", true, "Your session has ended, please sign in again.")]
    [InlineData(null, false, "The request signature does not match.")]
    public async Task A_push_channel_opens_only_for_a_signed_request_with_a_live_session(string? token, bool signed, string refusal)
    {
        await using var service = await TestService.StartAsync();
        var ann = await service.NewPlayerAsync("ann");

        // For this request the login name alone is signed, with no type after it as in the friend
        // requests.
        var reply = await service.PostAsync("vx_Events.php",
            ("hash", Support.Wire.Sign(signed ? ann.LoginName : "someone else")), ("name", ann.LoginName), ("token", token ?? ann.Token));

        Assert.Equal(refusal, reply);
        // An open channel is what makes a player count as online, so a refused one must not leave
        // a presence row.
        Assert.Equal(0, await service.Database.ReadAsync(s => s.ScalarAsync("SELECT COUNT(*) FROM presence")));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task An_invitation_made_at_one_instance_reaches_a_player_connected_to_the_other_within_two_seconds(StoreKind kind)
    {
        await using var pair = await ServicePair.StartAsync(kind);
        var ann = await pair.First.NewPlayerAsync("ann");
        var bob = await pair.First.NewPlayerAsync("bob");
        await using var push = await PushListener.OpenAsync(pair.Second, bob);

        // The request and the answer, both made at the first instance, each told to bob at the second.
        await pair.First.BefriendAsync(ann, bob);
        // The second instance hears of changes made at the first only as its clock moves on, so it
        // is stepped before the events are read. One stepping is enough for both.
        Assert.True(await pair.Second.StepUntilHandedAsync(TimeSpan.FromSeconds(2)) <= TimeSpan.FromSeconds(2));
        Assert.Equal(["friends", "friends"], [await push.NextAsync(), await push.NextAsync()]);

        var id = (await pair.First.InviteAsync(ann, bob)).Split('|')[1];
        var took = await pair.Second.StepUntilHandedAsync(TimeSpan.FromSeconds(2));

        Assert.True(took <= TimeSpan.FromSeconds(2), $"the invitation took {took} of the service's clock");
        Assert.Equal($"invite|{id}|ann_n", await push.NextAsync());
        // Answered at the second instance, the party is the same one the first holds.
        Assert.Equal($"success|{id}", await pair.Second.AcceptPartyAsync(bob, int.Parse(id, System.Globalization.CultureInfo.InvariantCulture)));
        // Read at the first instance, bob shows as "lobby" because of his channel at the second.
        // Ann has opened none and shows as "offline", although she leads the party.
        Assert.Equal([$"partyinfo|{id}|ann_n|2|4", "member|ann_n|offline", "member|bob_n|lobby"], await pair.First.PartyLinesAsync(ann));
    }
}

internal static class PartyTestCalls
{
    /// <summary>A new player who is already a friend of <paramref name="of"/>.</summary>
    public static async Task<SignedInPlayer> NewFriendAsync(this TestService service, SignedInPlayer of, string name)
    {
        var player = await service.NewPlayerAsync(name);
        // Finished before the player is returned, so a caller can invite the new friend straight
        // away.
        await service.BefriendAsync(of, player);
        return player;
    }
}
