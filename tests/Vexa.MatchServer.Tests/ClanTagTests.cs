/*
 * Follows a clan tag from a signed MatchTicket to the places it is shown. Two tests run a
 * LoopbackRig with one tagged and one untagged player, step it until both humans are known, then
 * compare client rosters, the server's room and the match screen source. The third needs no
 * server: it signs a ticket and verifies it directly, to see which tags survive.
 */
using Vexa.Protocol;

namespace Vexa.MatchServer.Tests;

/// <summary>A clan tag goes from the player's ticket, through the server, to every client's roster.</summary>
public sealed class ClanTagTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public void Every_client_learns_each_players_tag_from_the_server_and_none_for_a_player_without_a_clan()
    {
        using var rig = new LoopbackRig();
        var ticket = new MatchTicket(1, "Ace", DateTimeOffset.UtcNow + TimeSpan.FromMinutes(2), rig.Settings.Audience, "OWL").Sign(rig.Key);
        var ace = rig.JoinWith(ticket);
        var bob = rig.Join(2, "Bob");

        // Playing alone is not enough to read tags: each client's roster must also list both
        // humans, and bots would otherwise fill the count.
        bool BothKnown(Game.Match.Online.OnlineMatchClient c) =>
            c.Roster.Values.Count(e => !e.IsBot) == 2;
        Assert.True(rig.StepUntil(() => rig.AllPlaying() && BothKnown(ace) && BothKnown(bob), Patience));

        Assert.Equal("OWL", ace.TagOf(ace.FighterId));
        Assert.Equal("OWL", bob.TagOf(ace.FighterId));
        Assert.Equal(string.Empty, ace.TagOf(bob.FighterId));
        Assert.All(bob.Roster.Values.Where(e => e.IsBot), e => Assert.Equal(string.Empty, e.Tag));
        Assert.Equal("OWL", rig.RoomOf(ace).Places.Single(p => p.AccountId == 1).Tag);
    }

    [Fact]
    public void The_match_screen_source_gives_each_fighter_the_tag_of_their_clan()
    {
        using var rig = new LoopbackRig();
        var ticket = new MatchTicket(1, "Ace", DateTimeOffset.UtcNow + TimeSpan.FromMinutes(2), rig.Settings.Audience, "OWL").Sign(rig.Key);
        var ace = rig.JoinWith(ticket);
        var bob = rig.Join(2, "Bob");
        var source = new Game.Match.Online.OnlineMatchSource(bob);
        Assert.True(rig.StepUntil(() =>
        {
            // Refresh comes before the count in each check, so Fighters reflects what the client
            // has received by that step.
            source.Refresh();
            return rig.AllPlaying() && source.Fighters.Count(f => !f.IsBot) == 2;
        }, Patience));

        var fighters = source.Fighters;
        Assert.Equal("OWL", fighters.Single(f => f.Id == ace.FighterId).Tag);
        Assert.Equal(string.Empty, fighters.Single(f => f.Id == bob.FighterId).Tag);
        // The feed finds each name's tag by the fighter's id.
        Assert.Equal(("OWL", string.Empty), (Game.Match.Screen.MatchFeed.TagOf(fighters, ace.FighterId), Game.Match.Screen.MatchFeed.TagOf(fighters, bob.FighterId)));
    }

    [Theory]
    [InlineData("OWL", "OWL")]
    [InlineData("", "")]
    // Signed, but not a tag any clan may have: dropped rather than shown over a fighter.
    [InlineData("O|W", "")]
    [InlineData("TOOLONG", "")]
    [InlineData("<b>", "")]
    public void A_ticket_gives_the_match_server_the_tag_it_was_signed_with_when_it_is_a_tag(string signed, string read)
    {
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        var now = DateTimeOffset.UtcNow;
        var text = new MatchTicket(7, "Ace", now.AddMinutes(2), "arena", signed).Sign(key);

        // Even a ticket with a bad tag verifies: O|W comes out as an accepted ticket for account 7
        // with an empty tag, so a bad tag does not keep the player out. The reason text is passed
        // along as the failure message.
        Assert.True(MatchTicket.TryVerify(text, key, "arena", now, out var ticket, out var why), why);
        Assert.Equal((7, "Ace", read), (ticket!.AccountId, ticket.Nick, ticket.Tag));
    }
}
