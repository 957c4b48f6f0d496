using Vexa.Match.Room;
using Vexa.Match.Simulation;
using Vexa.Match.Wire;

namespace Vexa.Match.Tests.Room;

/// <summary>A room keeps each player's clan tag on their place and tells every client in the roster.</summary>
public sealed class RoomTagTests : IPlaceSender
{
    private readonly List<byte[]> _sent = [];

    void IPlaceSender.Send(MatchPlace place, ReadOnlySpan<byte> data, byte channel) => _sent.Add(data.ToArray());

    [Fact]
    public void The_roster_carries_the_tag_of_each_player_through_a_drop_and_a_rejoin()
    {
        var room = new MatchRoom(1, new RoomSettings(), ShippedGuns.Create(), this);
        var ace = room.Join(1, "Ace", "OWL");
        var bob = room.Join(2, "Bob");
        ace.Attach(null);
        bob.Attach(null);

        string TagOf(int fighterId) => room.Roster().Single(e => e.FighterId == fighterId).Tag;

        Assert.Equal(("OWL", string.Empty), (TagOf(ace.FighterId), TagOf(bob.FighterId)));
        Assert.All(room.Roster().Where(e => e.IsBot), e => Assert.Equal(string.Empty, e.Tag));

        room.Drop(ace);
        room.Rejoin(ace, null);
        Assert.Equal("OWL", TagOf(ace.FighterId));
    }

    [Fact]
    public void The_roster_a_room_sends_reads_back_with_the_tags()
    {
        var room = new MatchRoom(1, new RoomSettings(), ShippedGuns.Create(), this);
        var ace = room.Join(1, "Ace", "OWL");
        ace.Attach(null);

        room.SendRosterTo(ace);

        var roster = _sent.Select(p => ControlCodec.TryReadRoster(p, out var r) ? r : null).Last(r => r is not null)!;
        Assert.Equal("OWL", roster.Single(e => e.FighterId == ace.FighterId).Tag);
    }

    [Fact]
    public void Clan_mates_are_put_on_one_side_while_it_has_a_bot_to_take_over_and_others_even_the_sides()
    {
        var room = new MatchRoom(1, new RoomSettings { FightersPerTeam = 2 }, ShippedGuns.Create(), this);
        Team SideOf(MatchPlace place) => room.Sim.Find(place.FighterId)!.Team;

        var ace = room.Join(1, "Ace", "OWL");
        var bob = room.Join(2, "Bob", "owl");
        var cat = room.Join(3, "Cat");
        var dan = room.Join(4, "Dan", "OWL");

        // Bob's tag in another case is the same clan; Cat evens the sides; Ace's side is full, so Dan
        // takes the other one rather than a fighter more.
        Assert.Equal(SideOf(ace), SideOf(bob));
        Assert.NotEqual(SideOf(ace), SideOf(cat));
        Assert.Equal(SideOf(cat), SideOf(dan));
        Assert.Equal(4, room.Sim.Fighters.Count);
    }
}
