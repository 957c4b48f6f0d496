/*
 * Runs the friends and party calls of the account client between two players on a loopback
 * service, and feeds literal lines to the SocialReplies readers. The first test is one chain in
 * which each step needs the state the one before left at the service: ask, accept, invite, join.
 * The readers give null for a line they cannot use instead of throwing, so a refusal in plain
 * words and a damaged reply look the same to a caller.
 */
using Vexa.Engine;
using Vexa.Game.Social;
using Vexa.Game.Tests.Loopback;
using Vexa.Template;

namespace Vexa.Game.Tests.Social;

/// <summary>The game's typed friends and party calls against the real service, and its readers of what comes back.</summary>
public sealed class SocialClientTests
{
    private const string Secret = "social-client-secret";

    [Fact]
    public async Task Two_players_become_friends_and_form_a_party_through_the_typed_client()
    {
        await using var service = await LoopbackService.StartAsync(Secret);
        using var ann = await SocialPlayer.SignInAsync(service, "ann", Secret);
        using var bob = await SocialPlayer.SignInAsync(service, "bob", Secret);

        Assert.Equal("success|asked", ann.Finish(ann.Client.Friends("ann", FriendRequestType.Ask, "bob_n")).Text);
        var bobs = SocialReplies.ReadFriends(bob.Finish(bob.Client.Friends("bob", FriendRequestType.List)).Text);
        // The request waits on bob's side under ann's nick, not her login.
        Assert.Equal(["ann_n"], bobs!.Incoming);
        Assert.Equal("success", bob.Finish(bob.Client.Friends("bob", FriendRequestType.Accept, "ann_n")).Text);
        var anns = SocialReplies.ReadFriends(ann.Finish(ann.Client.Friends("ann", FriendRequestType.List)).Text);
        // Bob is signed in but has opened no push channel, so he is listed as offline.
        Assert.Equal(new FriendLine("bob_n", Presence.Offline, "", ""), Assert.Single(anns!.Friends));

        var invited = ann.Finish(ann.Client.Party("ann", PartyRequestType.Invite, nick: "bob_n")).Text;
        Assert.StartsWith("success|", invited, StringComparison.Ordinal);
        var waiting = SocialReplies.ReadParty(bob.Finish(bob.Client.Party("bob", PartyRequestType.Read)).Text);
        var invitation = Assert.Single(waiting!.Invitations);
        // An invitation alone does not make bob a member: he has one invitation and no party until
        // he accepts.
        Assert.Null(waiting.Party);
        Assert.Equal("ann_n", invitation.Leader);

        // An invitation is answered by its party id, unlike a friend request, which is answered by
        // nick.
        Assert.StartsWith("success|", bob.Finish(bob.Client.Party("bob", PartyRequestType.Accept, party: invitation.Party)).Text, StringComparison.Ordinal);
        var party = SocialReplies.ReadParty(ann.Finish(ann.Client.Party("ann", PartyRequestType.Read)).Text);
        Assert.Equal(invitation.Party, party!.Party);
        Assert.Equal(["ann_n", "bob_n"], party.Members.Select(m => m.Nick));
    }

    /// <summary>
    /// The expected text is the kind, a colon and the fields joined by commas, so "invite|7|ann_n"
    /// gives "invite:7,ann_n" and an event without fields ends at the colon. Null stands for a line
    /// that is no event: a comment, a blank line, empty data or another field name.
    /// </summary>
    public static TheoryData<string, string?> Events => new()
    {
        { "data: invite|7|ann_n", "invite:7,ann_n" },
        { "data: friends", "friends:" },
        { ":", null },
        { "", null },
        { "data: ", null },
        { "event: ready", null },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void A_push_line_reads_as_its_event_or_as_nothing(string line, string? expected)
    {
        var read = SocialReplies.ReadEvent(line);
        Assert.Equal(expected, read is null ? null : $"{read.Kind}:{string.Join(',', read.Fields)}");
    }

    /// <summary>
    /// The party is read only when both numbers after the "party" part can be read. "four" spoils
    /// the whole part, so the member count is null as well although its own text is a number.
    /// </summary>
    [Theory]
    [InlineData("findmatch|127.0.0.1|27015|m-7|VT1.x.y|party|4|3", 4, 3)]
    [InlineData("findmatch|127.0.0.1|27015|m-7|VT1.x.y", null, null)]
    [InlineData("findmatch|127.0.0.1|27015|m-7|VT1.x.y|party|four|3", null, null)]
    [InlineData("Your party waits: bob_n is not online.", null, null)]
    public void A_search_answer_names_the_party_only_when_it_carries_one(string reply, int? party, int? members)
    {
        var read = SocialReplies.ReadSearchParty(reply);
        Assert.Equal(party, read?.Party);
        Assert.Equal(members, read?.Members);
    }

    /// <summary>
    /// The middle row begins like a friends list but has no usable content, so the right first word
    /// alone is not enough. Both readers get each row, and neither may throw.
    /// </summary>
    [Theory]
    [InlineData("That player is not your friend.")]
    [InlineData("friendlist|x|100")]
    [InlineData("")]
    public void A_refusal_or_a_broken_list_reads_as_no_list(string reply)
    {
        Assert.Null(SocialReplies.ReadFriends(reply));
        Assert.Null(SocialReplies.ReadParty(reply));
    }
}
