/*
 * Rosters go through ControlCodec in memory: WriteRoster fills a BitWriter, and the bytes it wrote
 * go straight to TryReadRoster. A tag within the limit must come back unchanged and a longer one
 * shortened. A packet whose entry stops at the name must be refused.
 */
using Vexa.Match.Wire;

namespace Vexa.Match.Tests.Wire;

/// <summary>The clan tag in a roster entry: how it travels, and what a roster without one says.</summary>
public sealed class RosterTagTests
{
    public static TheoryData<string> Tags => ["OWL", "", "A1B2C"];

    [Theory]
    [MemberData(nameof(Tags))]
    public void A_roster_comes_back_with_each_players_tag_or_none(string tag)
    {
        // Three entries in a row, because a tag read with the wrong length would also shift
        // everything after it; the second is built without a tag.
        var roster = new List<RosterEntry>
        {
            new(1, "Ace", Team.Team1, false, true, tag),
            new(2, "Bot 2", Team.Team2, true, false),
            new(3, "Bob", Team.Team2, false, false, "ZZ"),
        };
        var w = new BitWriter();
        ControlCodec.WriteRoster(w, roster);

        Assert.True(ControlCodec.TryReadRoster(w.Written, out var back));
        Assert.Equal(roster, back);
    }

    [Fact]
    public void A_tag_longer_than_any_clan_tag_is_cut_on_the_way()
    {
        var w = new BitWriter();
        ControlCodec.WriteRoster(w, [new RosterEntry(1, "Ace", Team.Team1, false, true, new string('T', 40))]);

        Assert.True(ControlCodec.TryReadRoster(w.Written, out var back));
        Assert.Equal(new string('T', ControlCodec.MaxTagBytes), back[0].Tag);
    }

    [Fact]
    public void A_roster_in_the_layout_before_tags_does_not_read()
    {
        // What a server of the previous version sends: the entries end at the name.
        var w = new BitWriter();
        // Field by field: kind, a count of one, id in 7 bits, team in 2, two flags, then the name.
        w.WriteByte((byte)PacketKind.Roster);
        w.WriteVarUInt(1);
        w.WriteBits(1, 7);
        w.WriteBits((uint)Team.Team1, 2);
        w.WriteBool(false);
        w.WriteBool(true);
        w.WriteText("Ace", ControlCodec.MaxNameBytes);

        Assert.False(ControlCodec.TryReadRoster(w.Written, out _));
    }
}
