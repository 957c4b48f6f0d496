using Vexa.Game.Match.Online;

namespace Vexa.MatchServer.Tests;

/// <summary>What a beat is drawn from: each match's players by account, the size of a new match, and a picture at once when a match starts.</summary>
public sealed class FleetLoadTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public void A_new_match_is_published_with_its_first_player_at_once_and_later_players_join_the_list()
    {
        using var rig = new LoopbackRig(s => (s.MaxPlayersPerMatch, s.MaxMatches) = (3, 4));
        var started = new List<ServerLoad>();
        rig.Server.MatchStarted += started.Add;

        var ana = rig.Join(11, "Ana");
        Assert.True(rig.StepUntil(rig.AllPlaying, Patience));

        // Raised in the step that made the match, with the picture that lists it.
        var first = Assert.Single(started);
        Assert.Same(first, rig.Server.Load);
        var match = Assert.Single(first.Matches);
        Assert.Equal(rig.RoomOf(ana).Key, match.Id);
        Assert.Equal([11], match.Accounts);
        Assert.Equal((3, 12, 11), (first.PlacesPerMatch, first.Capacity, first.FreePlaces));

        // A player joining a running match is no new match; the next regular picture lists them.
        rig.Join(12, "Ben");
        Assert.True(rig.StepUntil(rig.AllPlaying, Patience));
        rig.StepFor(15);
        Assert.Single(started);
        Assert.Equal([11, 12], Assert.Single(rig.Server.Load.Matches).Accounts);

        // A dropped player keeps their place, and stays listed while it is kept.
        rig.Clients[1].Disconnect();
        Assert.True(rig.StepUntil(() => rig.RoomOf(ana).ConnectedCount == 1, Patience));
        rig.StepFor(15);
        Assert.Equal([11, 12], Assert.Single(rig.Server.Load.Matches).Accounts);
        Assert.Equal(OnlineMatchState.Playing, ana.State);
    }
}
