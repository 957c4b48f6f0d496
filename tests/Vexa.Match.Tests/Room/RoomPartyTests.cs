/*
 * Seats players in a real MatchRoom and checks which side each one's fighter ends up on. The class
 * passes itself to the room as the sender and discards what is sent, so the tests look at room
 * state alone. Join returns a MatchPlace, and SideOf turns its fighter id into a team through the
 * room's simulation. Join order matters throughout, because a newcomer is seated according to who
 * is already there.
 */
using Vexa.Match.Room;
using Vexa.Match.Simulation;

namespace Vexa.Match.Tests.Room;

/// <summary>Players who searched as a party play on one side, ahead of clan mates, with the sides kept even.</summary>
public sealed class RoomPartyTests : IPlaceSender
{
    void IPlaceSender.Send(MatchPlace place, ReadOnlySpan<byte> data, byte channel)
    {
    }

    private MatchRoom Room(int perTeam, MatchMode mode = MatchMode.TeamMatch) =>
        new(1, new RoomSettings { FightersPerTeam = perTeam, Modes = [mode] }, ShippedGuns.Create(), this);

    /// <summary>
    /// Looks the fighter up afresh on each call, so a place whose fighter has left the simulation
    /// fails here with a null reference.
    /// </summary>
    private static Team SideOf(MatchRoom room, MatchPlace place) => room.Sim.Find(place.FighterId)!.Team;

    [Fact]
    public void A_party_joins_one_side_although_the_smaller_side_would_part_it()
    {
        var room = Room(perTeam: 3);
        var ace = room.Join(1, "Ace", party: 7);
        // Ace alone makes his side the larger one, so evening the sides would send Bob across; the
        // shared party has to outweigh that.
        var bob = room.Join(2, "Bob", party: 7);
        var cat = room.Join(3, "Cat", party: 7);
        var dan = room.Join(4, "Dan");

        Assert.Equal([SideOf(room, ace), SideOf(room, ace)], [SideOf(room, bob), SideOf(room, cat)]);
        Assert.NotEqual(SideOf(room, ace), SideOf(room, dan));
        Assert.Equal(7, bob.Party);
        // Each took a bot's place: no side grew.
        Assert.Equal(6, room.Sim.Fighters.Count);
    }

    [Fact]
    public void The_party_goes_before_the_clan_and_a_player_of_another_party_is_not_a_mate()
    {
        var room = Room(perTeam: 3);
        var owl = room.Join(1, "Owl", "OWL");
        var ace = room.Join(2, "Ace", party: 5);
        var bob = room.Join(3, "Bob", "OWL", party: 5);
        var cat = room.Join(4, "Cat", party: 6);

        // Ace took the side Owl left smaller; Bob follows his party, not his clan; Cat's party is none of theirs.
        Assert.NotEqual(SideOf(room, owl), SideOf(room, ace));
        Assert.Equal(SideOf(room, ace), SideOf(room, bob));
        // Cat shares no party with anyone, so the count decides: Ace and Bob make two against
        // Owl's one.
        Assert.Equal(SideOf(room, owl), SideOf(room, cat));
    }

    [Fact]
    public void A_party_larger_than_its_sides_free_places_goes_on_across_the_other_side_and_no_side_grows()
    {
        var room = Room(perTeam: 2);
        var members = Enumerable.Range(1, 3).Select(i => room.Join(i, "P" + i, party: 9)).ToList();

        Assert.Equal(SideOf(room, members[0]), SideOf(room, members[1]));
        // With two places a side, members 1 and 2 fill the first, and member 3 has to cross over.
        Assert.NotEqual(SideOf(room, members[0]), SideOf(room, members[2]));
        Assert.Equal(4, room.Sim.Fighters.Count);
    }

    [Fact]
    public void A_party_mate_who_dropped_still_holds_the_side_for_the_next_one()
    {
        var room = Room(perTeam: 3);
        var ace = room.Join(1, "Ace", party: 4);
        room.Join(2, "Cat");
        ace.Attach(null);
        room.Drop(ace);
        var bob = room.Join(3, "Bob", party: 4);

        Assert.Equal(SideOf(room, ace), SideOf(room, bob));
    }

    [Fact]
    public void In_a_free_for_all_a_party_has_no_side()
    {
        var room = Room(perTeam: 3, MatchMode.FreeForAll);
        var ace = room.Join(1, "Ace", party: 2);
        var bob = room.Join(2, "Bob", party: 2);

        Assert.Equal((Team.None, Team.None), (SideOf(room, ace), SideOf(room, bob)));
    }
}
