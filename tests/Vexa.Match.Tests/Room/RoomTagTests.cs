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
}
