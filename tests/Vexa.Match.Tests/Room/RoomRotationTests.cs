/*
 * Builds rooms with different match ids and settings, then checks which arena, mode and score
 * limit come out. The match id drives the rotation, so the tests need no host and simply count ids
 * up from 1. What a client is told through WelcomeFor is compared with what the simulation runs.
 */
using Vexa.Match.Room;
using Vexa.Match.Simulation;

namespace Vexa.Match.Tests.Room;

/// <summary>A room host's matches take the arenas in turn, then the next mode; a free-for-all room seats players of no team.</summary>
public sealed class RoomRotationTests : IPlaceSender
{
    void IPlaceSender.Send(MatchPlace place, ReadOnlySpan<byte> data, byte channel)
    {
    }

    [Fact]
    public void Every_pair_of_arena_and_mode_comes_round_in_turn()
    {
        // Arenas turn fastest and the mode moves on after a full round of them: id 3 is the yard
        // again but in the second mode, and id 5 is back at the first pair.
        var settings = new RoomSettings { Arenas = ["yard", "halls"], Modes = [MatchMode.TeamMatch, MatchMode.FreeForAll], FightersPerTeam = 2 };
        // A welcome is written for a place, so a player joins every room first; the room's id
        // doubles as the player's.
        var played = Enumerable.Range(1, 5).Select(id => new MatchRoom(id, settings, ShippedGuns.Create(), this))
            .Select(room => (room.Sim.Settings.Layout.Name, room.Sim.Settings.Mode, room.WelcomeFor(room.Join(room.Id, "P")).Arena)).ToList();

        Assert.Equal(
            [
                ("yard", MatchMode.TeamMatch, "yard"), ("halls", MatchMode.TeamMatch, "halls"),
                ("yard", MatchMode.FreeForAll, "yard"), ("halls", MatchMode.FreeForAll, "halls"),
                ("yard", MatchMode.TeamMatch, "yard"),
            ],
            played);
    }

    [Fact]
    public void By_default_the_matches_are_team_matches_in_the_yard_then_the_halls()
    {
        var settings = new RoomSettings { FightersPerTeam = 2 };
        Assert.Equal(("yard", "halls", MatchMode.TeamMatch, MatchMode.TeamMatch), (settings.ArenaOf(1), settings.ArenaOf(2), settings.ModeOf(1), settings.ModeOf(2)));
    }

    [Fact]
    public void In_a_free_for_all_room_players_take_bots_of_no_team_and_the_limit_fits_one_fighter()
    {
        var settings = new RoomSettings { Modes = [MatchMode.FreeForAll], FightersPerTeam = 3, MatchSeconds = 300f };
        var room = new MatchRoom(1, settings, ShippedGuns.Create(), this);
        var fighters = room.Sim.Fighters.Count;

        var ace = room.Join(1, "Ace");
        var bob = room.Join(2, "Bob");

        // An unchanged count shows that Ace and Bob replaced bots and were not added beside them.
        Assert.Equal(fighters, room.Sim.Fighters.Count);
        Assert.All(room.Sim.Fighters, f => Assert.Equal(Team.None, f.Team));
        Assert.Equal(MatchMode.FreeForAll, room.WelcomeFor(ace).Mode);
        Assert.NotEqual(ace.FighterId, bob.FighterId);
        // No ScoreLimit is set here, so the room has to fit one from the mode, fighters per team
        // and match length.
        Assert.Equal(MatchLimits.FitScoreLimit(MatchMode.FreeForAll, 3, 300f, MatchLimits.ShippedScorePerKill), room.Sim.Settings.ScoreLimit);
    }

    [Fact]
    public void A_limit_the_operator_set_holds_in_every_mode()
    {
        var settings = new RoomSettings { Modes = [MatchMode.FreeForAll], ScoreLimit = 4000 };
        Assert.Equal((4000, 4000), (settings.ScoreLimitIn(MatchMode.FreeForAll), settings.ScoreLimitIn(MatchMode.TeamMatch)));
    }
}
