/*
 * Writes the match's packets to bytes and reads them back, checking that nothing changes on the
 * way and that damaged or foreign bytes are refused without an exception. SnapshotCodec gets the
 * most cover: it writes a MatchSnapshot whole or as a delta against an earlier one, and its reader
 * asks a callback for that baseline by step number, so both ends must hold the same one. Fighter,
 * Snap and Encode build those cases in wire units, which lets the tests compare exactly. Other
 * tests cover the bit writer and reader, player inputs, control messages and the way
 * FighterSnapshot.From condenses a live FighterState.
 */
using System.Numerics;
using Vexa.Match;
using Vexa.Match.Simulation;
using Vexa.Match.Wire;

namespace Vexa.Match.Tests.Wire;

public sealed class CodecTests
{
    /// <summary>
    /// Positions, speed and angles pass through Quantise here, so the snapshot already holds wire
    /// steps and must come back equal, with no tolerance. Yaw follows x and Score follows kills, so
    /// changing one argument changes two fields: x from 1.5 to 1.75 also turns the fighter from 15
    /// to 17.5 degrees.
    /// </summary>
    private static FighterSnapshot Fighter(int id, float x, float z, int health = 100, int kills = 0) => new()
    {
        Id = id,
        Team = id % 2 == 0 ? Team.Team1 : Team.Team2,
        Flags = FighterFlags.Alive | FighterFlags.Grounded,
        PosX = Quantise.Position(x),
        PosY = 0,
        PosZ = Quantise.Position(z),
        VelX = Quantise.Velocity(5f),
        Yaw = Quantise.Yaw(x * 10f),
        Pitch = Quantise.Pitch(-12.3f),
        Health = health,
        Slot = 1,
        WeaponKind = GunType.Burst,
        Shots = 17,
        Magazine = 27,
        Reserve = 120,
        Kills = kills,
        Deaths = 2,
        Score = kills * 100,
    };

    /// <summary>
    /// Both team scores and the steps left are the same in every snapshot, so a delta between two
    /// of them differs only in its step and its fighters.
    /// </summary>
    private static MatchSnapshot Snap(int step, params FighterSnapshot[] fighters) => new(step, fighters, 300, 250, 9000);

    /// <summary>
    /// A null baseline gives the full form, anything else a delta. The default of 77 is what the
    /// full round trip expects back as the last input applied.
    /// </summary>
    private static byte[] Encode(MatchSnapshot current, MatchSnapshot? baseline, uint lastInput = 77)
    {
        var writer = new BitWriter();
        SnapshotCodec.Write(writer, current, baseline, lastInput);
        return writer.ToArray();
    }

    /// <summary>
    /// The leading bool shifts everything after it by one bit, and the widths then end at different
    /// places: 7 bits finish exactly on a byte (1 + 7 = 8), while 16 finish one bit past it. The
    /// fields behind the value show that reader and writer still agree on the position.
    /// </summary>
    [Theory]
    [InlineData(0u, 1)]
    [InlineData(1u, 1)]
    [InlineData(0x7Fu, 7)]
    [InlineData(0xABCDu, 16)]
    [InlineData(0xFFFFFFFFu, 32)]
    [InlineData(0x12345u, 17)]
    public void Bits_come_back_as_written_whatever_the_alignment(uint value, int bits)
    {
        var writer = new BitWriter();
        writer.WriteBool(true);
        writer.WriteBits(value, bits);
        writer.WriteSigned(-3, 5);
        writer.WriteVarUInt(300);
        // The limit counts UTF-8 bytes, and this text takes 8 of the 48.
        writer.WriteText("Zoë ✓", 48);

        var reader = new BitReader(writer.Written);
        Assert.True(reader.ReadBool());
        Assert.Equal(value, reader.ReadBits(bits));
        Assert.Equal(-3, reader.ReadSigned(5));
        Assert.Equal(300u, reader.ReadVarUInt());
        Assert.Equal("Zoë ✓", reader.ReadText(48));
        Assert.False(reader.Failed);
    }

    [Fact]
    public void Text_is_cut_on_a_character_boundary()
    {
        var writer = new BitWriter();
        // In UTF-8 the text is three bytes, one for the a and two for the é. A limit of 2 falls
        // inside the é, so the whole character is dropped and not half of it kept.
        writer.WriteText("aé", 2);
        var reader = new BitReader(writer.Written);
        Assert.Equal("a", reader.ReadText(2));
    }

    [Fact]
    public void Reading_past_the_end_fails_softly()
    {
        var reader = new BitReader([0xFF]);
        // Eight bits are there and sixteen are asked for: the result is zero, not the part that
        // could be read.
        Assert.Equal(0u, reader.ReadBits(16));
        Assert.True(reader.Failed);
        // Once a read has failed the later ones give zero or empty text, so a decoder can read
        // straight through and check Failed at the end.
        Assert.Equal(0u, reader.ReadVarUInt());
        Assert.Equal(string.Empty, reader.ReadText(10));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(179.99f)]
    [InlineData(-179.99f)]
    [InlineData(725f)]
    [InlineData(-90.5f)]
    public void Headings_survive_the_wire_within_a_hundredth_of_a_degree(float degrees)
    {
        // The inner call turns degrees into wire steps and the outer one turns steps back into
        // degrees. With 65,536 steps to the turn one step is about 0.0055 degrees, which is why a
        // hundredth is a fair bound.
        var back = Quantise.Yaw(Quantise.Yaw(degrees));
        // Whole turns are lost on the wire: 725 comes back as the same heading as 5, so the
        // difference is wrapped before it is judged.
        var diff = MatchSimulation.WrapDegrees(back - degrees);
        Assert.InRange(diff, -0.01f, 0.01f);
    }

    [Fact]
    public void A_full_snapshot_comes_back_equal()
    {
        var snap = Snap(120, Fighter(0, 1.5f, -3f), Fighter(3, -12.25f, 19f, 40, 2));
        // The callback returns null to show that a full snapshot does not depend on a baseline.
        Assert.True(SnapshotCodec.TryRead(Encode(snap, null), _ => null, out var packet, out var error), error);

        Assert.Equal(snap.Fighters, packet.Snapshot.Fighters);
        Assert.Equal((120, 300, 250, 9000), (packet.Snapshot.Step, packet.Snapshot.Team1Score, packet.Snapshot.Team2Score, packet.Snapshot.StepsLeft));
        Assert.Equal(77u, packet.LastInputApplied);
        // The step -1 marks a packet written without a baseline.
        Assert.Equal(-1, packet.BaselineStep);
    }

    [Fact]
    public void A_delta_against_the_baseline_is_small_and_exact()
    {
        var baseline = Snap(120, Fighter(0, 1.5f, -3f), Fighter(1, 4f, 4f), Fighter(2, -8f, 10f));
        // Fighter 0 moved a little, 1 left, 2 is unchanged, 5 joined; 0 also scored far away.
        var current = Snap(123, Fighter(0, 1.75f, -3.1f, 90, 1), Fighter(2, -8f, 10f), Fighter(5, 20f, -20f));

        var delta = Encode(current, baseline);
        var full = Encode(current, null);
        // The bound is loose on purpose of comparison: one fighter of three is unchanged, but one
        // has to be sent as new and another reported gone.
        Assert.True(delta.Length < full.Length * 0.75, $"delta {delta.Length} B, full {full.Length} B");
        // The reader learns the baseline's step from the packet and asks for it; answering only to
        // 120 proves that the right step was written.
        Assert.True(SnapshotCodec.TryRead(delta, step => step == 120 ? baseline : null, out var packet, out var error), error);
        // Comparing the whole list also proves that fighter 1 is gone and was not carried over
        // from the baseline.
        Assert.Equal(current.Fighters, packet.Snapshot.Fighters);
        Assert.Equal(120, packet.BaselineStep);
    }

    // Headings and pitches in wire steps (65,536 to the turn, tenths of a degree): small turns either
    // way, across the wrap at 0/65,535, at the edge of a short difference, wider than one, and pitch at its limits.
    [Theory]
    [InlineData(1000, 1010, 0, 5)]
    [InlineData(1000, 990, 0, -5)]
    [InlineData(65530, 4, -300, -290)]
    [InlineData(4, 65530, 900, 890)]
    [InlineData(0, 4095, -900, -773)]
    [InlineData(0, 61441, 900, 773)]
    [InlineData(0, 4096, -900, -772)]
    [InlineData(100, 40000, -900, 900)]
    [InlineData(0, 32768, 900, -900)]
    public void A_turn_against_the_baseline_comes_back_exact(int yawBefore, int yawNow, int pitchBefore, int pitchNow)
    {
        // Worked through: 65530 to 4 is a turn of +10 steps across the wrap, and 0 to 61441 is one
        // of -4095. The rows with 4095 and 4096, and those with pitch changes of 127 and 128, sit
        // on either side of a limit. Half a turn, 32768, is equally far both ways and must still
        // come back as the same number.
        var before = Fighter(0, 1f, 1f) with { Yaw = yawBefore, Pitch = pitchBefore };
        var now = before with { Yaw = yawNow, Pitch = pitchNow };
        var baseline = Snap(10, before);
        var current = Snap(14, now);

        Assert.True(SnapshotCodec.TryRead(Encode(current, baseline), step => step == 10 ? baseline : null, out var packet, out var error), error);
        // The whole fighter is compared, so a turn that disturbed another field would show as
        // well.
        Assert.Equal(now, packet.Snapshot.Fighters[0]);
    }

    [Fact]
    public void A_small_turn_costs_fewer_bytes_than_a_wide_one()
    {
        // The small turn goes from 65530 to 20, which is 26 steps across the wrap. Subtracting
        // without wrapping would give -65510, and the small turn would cost as much as the wide
        // one.
        var before = Fighter(0, 1f, 1f) with { Yaw = 65530, Pitch = 0 };
        var baseline = Snap(10, before);
        var small = Encode(Snap(12, before with { Yaw = 20, Pitch = 30 }), baseline);
        var wide = Encode(Snap(12, before with { Yaw = 30000, Pitch = 600 }), baseline);

        Assert.True(small.Length < wide.Length, $"small turn {small.Length} B, wide turn {wide.Length} B");
    }

    /// <summary>
    /// Each row is a label shown on failure, the fighter in the baseline and the fighter now. The
    /// shot counter runs from 0 to 63, so going from 62 to 1 stands for three shots: 63, 0, 1.
    /// </summary>
    public static TheoryData<string, FighterSnapshot, FighterSnapshot> WeaponChanges()
    {
        var b = Fighter(0, 1.5f, -3f);
        return new TheoryData<string, FighterSnapshot, FighterSnapshot>
        {
            { "one shot, nothing else", b, b with { Shots = b.Shots + 1 } },
            { "the counter wraps", b with { Shots = 62 }, b with { Shots = 1 } },
            { "a switch to the knife", b, b with { WeaponKind = GunType.Knife, Slot = 2 } },
            { "the highest kind and count", b, b with { WeaponKind = GunType.Launcher, Shots = FighterSnapshot.ShotMask } },
            { "the same kind in another slot", b, b with { Slot = 3 } },
        };
    }

    /// <summary>
    /// Sends each change twice, as a delta and whole, since the two forms can go wrong separately.
    /// </summary>
    [Theory]
    [MemberData(nameof(WeaponChanges))]
    public void The_kind_in_hand_and_the_shot_counter_come_back_exact_in_full_and_delta_form(string why, FighterSnapshot before, FighterSnapshot after)
    {
        var baseline = Snap(30, before);
        var current = Snap(33, after);

        Assert.True(SnapshotCodec.TryRead(Encode(current, baseline), step => step == 30 ? baseline : null, out var delta, out var error), why + ": " + error);
        Assert.Equal(after, delta.Snapshot.Fighters[0]);
        Assert.True(SnapshotCodec.TryRead(Encode(current, null), _ => null, out var full, out error), why + ": " + error);
        Assert.Equal(after, full.Snapshot.Fighters[0]);
        // Only a change of the weapon's fields: the delta is a handful of bytes over the header.
        Assert.True(Encode(current, baseline).Length < Encode(current, null).Length, why);
    }

    /// <summary>
    /// Rows that go both ways matter here, because a delta has to clear a field as exactly as it
    /// sets it. HurtBy 0 is a real fighter and -1 is nobody, so the two must not run together on
    /// the wire.
    /// </summary>
    public static TheoryData<string, FighterSnapshot, FighterSnapshot> CombatChanges()
    {
        // The resting state: no attacker and no return step, both written as -1.
        var b = Fighter(0, 1.5f, -3f) with { HurtBy = -1, RespawnAt = -1, Hits = 10 };
        // A fallen fighter changes four fields at once: it loses the Alive flag and its health,
        // and gains an attacker and the step it comes back at.
        var fallen = b with { Flags = FighterFlags.Grounded, Health = 0, HurtBy = 3, RespawnAt = 1240 };
        return new TheoryData<string, FighterSnapshot, FighterSnapshot>
        {
            { "one hit, nothing else", b, b with { Hits = 11 } },
            { "the hit counter wraps", b with { Hits = 62 }, b with { Hits = 1 } },
            { "the highest count", b, b with { Hits = FighterSnapshot.HitMask } },
            { "hurt by fighter 5", b, b with { Health = 75, HurtBy = 5 } },
            { "hurt by the highest id, health unchanged", b, b with { HurtBy = SnapshotCodec.MaxFighterId } },
            { "hurt by fighter 0", b with { HurtBy = 3 }, b with { HurtBy = 0 } },
            { "a spawn forgets the attacker", b with { Health = 20, HurtBy = 4 }, b with { Health = 100, HurtBy = -1 } },
            { "spawn protection on", b, b with { Flags = b.Flags | FighterFlags.Protected } },
            { "spawn protection off", b with { Flags = b.Flags | FighterFlags.Protected }, b },
            { "a death with the step it comes back at", b, fallen },
            { "a wait past any match's length", b, fallen with { RespawnAt = int.MaxValue } },
            { "the wait only changes", fallen, fallen with { RespawnAt = 1480 } },
            { "back on its feet", fallen, b },
            { "every flag", b, b with { Flags = FighterFlags.Alive | FighterFlags.Grounded | FighterFlags.Reloading | FighterFlags.Bot | FighterFlags.Protected } },
        };
    }

    /// <summary>
    /// The unchanged fighter 2 is written after the one under test. If a field of the first were
    /// read at the wrong width, everything behind it would shift, and comparing the full list would
    /// reveal it.
    /// </summary>
    [Theory]
    [MemberData(nameof(CombatChanges))]
    public void Hits_the_attacker_and_protection_come_back_exact_in_full_and_delta_form(string why, FighterSnapshot before, FighterSnapshot after)
    {
        var baseline = Snap(30, before, Fighter(2, 4f, 4f));
        var current = Snap(33, after, Fighter(2, 4f, 4f));

        Assert.True(SnapshotCodec.TryRead(Encode(current, baseline), step => step == 30 ? baseline : null, out var delta, out var error), why + ": " + error);
        Assert.Equal(current.Fighters, delta.Snapshot.Fighters);
        Assert.True(SnapshotCodec.TryRead(Encode(current, null), _ => null, out var full, out error), why + ": " + error);
        Assert.Equal(current.Fighters, full.Snapshot.Fighters);
        Assert.True(Encode(current, baseline).Length < Encode(current, null).Length, why);
    }

    /// <summary>
    /// Counts are carried modulo 64: 64 hits become 0 and 131 become 3, as 131 - 128 = 3. The
    /// attacker passes through as it is, -1 included.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -1, true)]
    [InlineData(64, 0, 3, true)]
    [InlineData(131, 3, 7, false)]
    public void A_fighters_snapshot_carries_its_hits_modulo_the_counter_its_attacker_and_its_protection(int hits, int counter, int attacker, bool fresh)
    {
        var stats = ShippedGuns.Create().Select(WeaponStats.From).ToList();
        var state = new FighterState(1, "Bo", Team.Team1, false, stats, 0) { HitsDealt = hits, LastAttacker = attacker, IsAlive = true, ProtectedUntil = 200 };

        // Protection runs until step 200 and that step is already outside it: at 150 the fighter
        // is protected, at 200 no longer.
        var snapshot = FighterSnapshot.From(state, fresh ? 150 : 200);

        Assert.Equal((counter, attacker, fresh), (snapshot.Hits, snapshot.HurtBy, snapshot.IsProtected));
    }

    /// <summary>
    /// A living fighter may still hold an old return step, here 900, and the snapshot must hide it
    /// as -1. Step 0 is a real value for one that is down and must not be mistaken for none.
    /// </summary>
    [Theory]
    [InlineData(true, 900, -1)]
    [InlineData(false, 900, 900)]
    [InlineData(false, 0, 0)]
    public void A_fighters_snapshot_carries_when_it_comes_back_only_while_it_is_down(bool alive, int respawnAt, int carried)
    {
        var stats = ShippedGuns.Create().Select(WeaponStats.From).ToList();
        var state = new FighterState(1, "Bo", Team.Team1, false, stats, 0) { IsAlive = alive, RespawnAt = respawnAt };

        Assert.Equal(carried, FighterSnapshot.From(state, 600).RespawnAt);
    }

    /// <summary>
    /// Like the hits, the shots fired are carried modulo 64, so 130 becomes 2.
    /// </summary>
    [Theory]
    [InlineData(5, GunType.Pistol, 5)]
    [InlineData(64, GunType.Machinegun, 0)]
    [InlineData(130, GunType.Shotgun, 2)]
    public void A_fighters_snapshot_names_the_kind_in_hand_and_its_pulls_modulo_the_counter(int fired, GunType kind, int counter)
    {
        var weapons = ShippedGuns.Create();
        var stats = weapons.Select(WeaponStats.From).ToList();
        // The last argument is the index of the weapon in hand, looked up by kind so that the test
        // does not depend on the order of the shipped guns. The kind must be among them, or
        // FindIndex gives -1.
        var state = new FighterState(3, "Ann", Team.Team2, true, stats, stats.FindIndex(s => s.Kind == kind)) { ShotsFired = fired, IsAlive = true };

        var snapshot = FighterSnapshot.From(state, 0);

        Assert.Equal(kind, snapshot.WeaponKind);
        Assert.Equal(counter, snapshot.Shots);
    }

    [Fact]
    public void A_big_move_since_the_baseline_is_sent_in_full_bits()
    {
        // The fighter jumps 400 units on both X and Z, and the change must not be cut down to fit
        // a short difference.
        var baseline = Snap(10, Fighter(0, -200f, -200f));
        var current = Snap(13, Fighter(0, 200f, 200f));
        Assert.True(SnapshotCodec.TryRead(Encode(current, baseline), _ => baseline, out var packet, out _));
        Assert.Equal(current.Fighters, packet.Snapshot.Fighters);
    }

    [Fact]
    public void A_delta_against_a_baseline_not_held_is_refused()
    {
        var baseline = Snap(120, Fighter(0, 1f, 1f));
        var delta = Encode(Snap(126, Fighter(0, 2f, 1f)), baseline);
        // A delta says only what changed, so without its baseline there is nothing to rebuild
        // from. The reader reports this as a failure, and the exact words of the error are pinned
        // below.
        Assert.False(SnapshotCodec.TryRead(delta, _ => null, out _, out var error));
        Assert.Equal("baseline not held", error);
    }

    /// <summary>
    /// Ten inputs numbered 1000 to 1009 go in and 1002 to 1009 come out, oldest first. They are
    /// compared after InputCodec.Quantised, because the wire rounds movement and angles and the raw
    /// values would not match.
    /// </summary>
    [Fact]
    public void An_input_packet_carries_the_inputs_as_the_server_will_apply_them()
    {
        var inputs = Enumerable.Range(0, 10).Select(i => new FighterInput
        {
            Sequence = (uint)(1000 + i),
            MoveX = i * 0.13f - 0.5f,
            MoveY = 1f,
            Yaw = i * 33.3f,
            Pitch = -i * 9.7f,
            Buttons = (InputButtons)(i % 16),
            WeaponSlot = (byte)(i % 3),
        }).ToList();
        var writer = new BitWriter();
        InputCodec.Write(writer, new InputPacket(600, 590, inputs));

        Assert.True(InputCodec.TryRead(writer.Written, out var packet, out var error), error);
        Assert.Equal((600, 590), (packet.AckedStep, packet.ViewStep));
        // Only the newest eight travel.
        Assert.Equal(inputs.Skip(2).Select(InputCodec.Quantised), packet.Inputs);
        // Even with a full load of inputs the packet stays within the size above which the reader
        // refuses it.
        Assert.True(writer.ByteLength <= InputCodec.MaxPacketBytes);
    }

    /// <summary>
    /// Starts from one packet that reads well and spoils it in a different way per row, so each
    /// refusal can be put down to a single defect.
    /// </summary>
    public static TheoryData<string, byte[]> BadInputs()
    {
        var writer = new BitWriter();
        InputCodec.Write(writer, new InputPacket(1, 1, [new FighterInput { Sequence = 5 }]));
        var good = writer.ToArray();
        // Written field by field so that the pitch can be out of range: kind, two steps, a count
        // of one in four bits, then the input itself. The layout has to follow InputCodec, or the
        // packet would be refused for another reason.
        var badPitch = new BitWriter();
        badPitch.WriteByte((byte)PacketKind.Input);
        badPitch.WriteUInt32(1);
        badPitch.WriteUInt32(1);
        badPitch.WriteBits(1, 4);
        badPitch.WriteUInt32(5);
        badPitch.WriteSigned(0, 8);
        badPitch.WriteSigned(0, 8);
        badPitch.WriteBits(0, 16);
        // Pitch is in tenths of a degree, so this is 150 degrees. Twelve signed bits hold up to
        // 2047, which means the field can carry the value and the reader has to check the range
        // itself.
        badPitch.WriteSigned(1500, 12);
        badPitch.WriteBits(0, 8);
        // The rows cut short and with trailing bytes together demand an exact length. The one with
        // too many inputs has only its count set, to 15 where at most eight travel, with no inputs
        // behind it.
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "wrong kind", [(byte)PacketKind.Snapshot, .. good[1..]] },
            { "cut short", good[..^1] },
            { "trailing bytes", [.. good, 1, 2] },
            { "too many inputs", [(byte)PacketKind.Input, 0, 0, 0, 0, 0, 0, 0, 0, 0x0F] },
            { "pitch beyond straight up", badPitch.ToArray() },
            { "oversized", new byte[InputCodec.MaxPacketBytes + 1] },
        };
    }

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void A_bad_input_packet_is_refused_with_a_reason(string why, byte[] data)
    {
        Assert.False(InputCodec.TryRead(data, out _, out var error), why);
        // A refusal without words would be no help to whoever reads the log, so the reason must
        // not be empty.
        Assert.False(string.IsNullOrEmpty(error));
    }

    /// <summary>
    /// Passes as long as no reader throws; whether a spoiled packet is accepted is left open, since
    /// a flipped bit can well give another valid value.
    /// </summary>
    [Fact]
    public void Noise_and_cut_packets_never_throw_from_any_reader()
    {
        var baseline = Snap(120, Fighter(0, 1.5f, -3f), Fighter(1, 4f, 4f));
        // One valid packet per kind serves as raw material: damage to something nearly right gets
        // further into a reader than pure noise does.
        var writers = new List<byte[]> { Encode(Snap(123, Fighter(0, 2f, -3f), Fighter(4, 1f, 1f)), baseline) };
        var w = new BitWriter();
        ControlCodec.WriteRoster(w, [new RosterEntry(1, "Bob", Team.Team1, false, true), new RosterEntry(2, "Bot", Team.Team2, true, false)]);
        writers.Add(w.ToArray());
        w = new BitWriter();
        ControlCodec.WriteKill(w, new KillNotice(5, 1, 2, 3, true, "Bob", "Bot"));
        writers.Add(w.ToArray());
        w = new BitWriter();
        ControlCodec.WriteWelcome(w, new Welcome(1, 2, 60, 3, 100, 6, Arena: "halls", Mode: Vexa.Match.Simulation.MatchMode.FreeForAll));
        writers.Add(w.ToArray());
        w = new BitWriter();
        ControlCodec.WritePing(w, PacketKind.Pong, 513);
        writers.Add(w.ToArray());
        w = new BitWriter();
        ControlCodec.WriteDraining(w, 9000);
        writers.Add(w.ToArray());
        // The fixed seed makes a failing round come up again on the next run.
        var random = new Random(1234);
        for (var round = 0; round < 4000; round++)
        {
            var source = writers[round % writers.Count];
            byte[] data;
            if (round % 3 == 0)
            {
                // The upper bound is exclusive, so at least one byte is lost, and the packet may
                // end up empty.
                data = source[..random.Next(0, source.Length)];
            }
            else
            {
                // The flips work on a copy; without it the damage would pile up in the shared
                // source from round to round.
                data = (byte[])source.Clone();
                for (var flips = random.Next(1, 4); flips > 0; flips--)
                    data[random.Next(data.Length)] ^= (byte)(1 << random.Next(8));
            }
            // Every seventh round throws away the damaged packet and uses random bytes instead,
            // from none up to 79.
            if (round % 7 == 0)
            {
                data = new byte[random.Next(0, 80)];
                random.NextBytes(data);
            }
            // Each buffer goes to every reader, whatever kind it began as. The real baseline is
            // offered for step 120 so that a damaged delta is read past the lookup.
            _ = SnapshotCodec.TryRead(data, step => step == 120 ? baseline : null, out _, out _);
            _ = InputCodec.TryRead(data, out _, out _);
            _ = ControlCodec.TryReadRoster(data, out _);
            _ = ControlCodec.TryReadKill(data, out _);
            _ = ControlCodec.TryReadWelcome(data, out _);
            _ = ControlCodec.TryReadMatchOver(data, out _);
            _ = ControlCodec.TryReadJoin(data, out _);
            _ = ControlCodec.TryReadPing(data, PacketKind.Pong, out _);
            _ = ControlCodec.TryReadDraining(data, out _);
        }
    }

    [Fact]
    public void Control_messages_come_back_equal()
    {
        var w = new BitWriter();
        var roster = new List<RosterEntry> { new(1, "Bob", Team.Team1, false, true), new(9, "Ann", Team.Team2, true, false) };
        ControlCodec.WriteRoster(w, roster);
        Assert.True(ControlCodec.TryReadRoster(w.Written, out var back));
        Assert.Equal(roster, back);

        // The writer is used again for each message, and Reset has to come first or the next one
        // would be appended to the last.
        w.Reset();
        // Covers a notice with -1 as an id and an empty name beside it, which must come back just
        // so.
        var kill = new KillNotice(77, -1, 4, 2, false, "", "Ann");
        ControlCodec.WriteKill(w, kill);
        Assert.True(ControlCodec.TryReadKill(w.Written, out var k));
        Assert.Equal(kill, k);

        w.Reset();
        ControlCodec.WriteJoin(w, new JoinRequest(ControlCodec.ProtocolVersion, "VT1.abc.def"));
        Assert.True(ControlCodec.TryReadJoin(w.Written, out var join));
        Assert.Equal("VT1.abc.def", join.Ticket);
        // Bytes of another protocol must be turned away as a join and not read as a strange one.
        Assert.False(ControlCodec.TryReadJoin("GET / HTTP/1.1"u8, out _));

        w.Reset();
        var welcome = new Welcome(3, 5, 60, 3, 4321, 6, RejoinSeconds: 15);
        ControlCodec.WriteWelcome(w, welcome);
        Assert.True(ControlCodec.TryReadWelcome(w.Written, out var welcomeBack));
        Assert.Equal(welcome, welcomeBack);
        // A welcome lacking its last byte is refused as a whole, with no default filled in for
        // what is missing.
        Assert.False(ControlCodec.TryReadWelcome(w.Written[..^1], out _));
    }

    /// <summary>
    /// The tokens are both ends of the 16-bit range and 513, whose two bytes differ (2 and 1), so
    /// swapping them would give 258 and fail.
    /// </summary>
    [Theory]
    [InlineData(PacketKind.Ping, 0)]
    [InlineData(PacketKind.Ping, 65535)]
    [InlineData(PacketKind.Pong, 513)]
    public void A_ping_comes_back_with_its_token_and_is_not_taken_for_the_other_kind(PacketKind kind, int token)
    {
        var w = new BitWriter();
        ControlCodec.WritePing(w, kind, (ushort)token);
        Assert.True(ControlCodec.TryReadPing(w.Written, kind, out var back));
        Assert.Equal(token, back);
        // The expected kind is part of the check, so an answer is never matched as a question or
        // the other way round.
        Assert.False(ControlCodec.TryReadPing(w.Written, kind == PacketKind.Ping ? PacketKind.Pong : PacketKind.Ping, out _));
        Assert.False(ControlCodec.TryReadPing(w.Written[..^1], kind, out _));
        Assert.Equal(NetChannel.Fast, NetChannel.ChannelOf(kind));
    }

    [Fact]
    public void The_drain_notice_carries_its_end_step()
    {
        var w = new BitWriter();
        // The step is larger than 65,535, so a field of only 16 bits would not bring it back.
        ControlCodec.WriteDraining(w, 123_456);
        Assert.True(ControlCodec.TryReadDraining(w.Written, out var end));
        Assert.Equal(123_456, end);
        Assert.False(ControlCodec.TryReadDraining(w.Written[..^1], out _));
        // Draining belongs to the reliable channel, where a lost packet is sent again, while pings
        // go on the fast one.
        Assert.Equal(NetChannel.Reliable, NetChannel.ChannelOf(PacketKind.Draining));
    }

    /// <summary>
    /// Both welcomes are compared whole, so the optional arena and mode must arrive without
    /// disturbing the fields before them.
    /// </summary>
    [Theory]
    [InlineData("yard", Vexa.Match.Simulation.MatchMode.TeamMatch)]
    [InlineData("halls", Vexa.Match.Simulation.MatchMode.FreeForAll)]
    public void A_welcome_comes_back_with_its_arena_and_mode(string arena, Vexa.Match.Simulation.MatchMode mode)
    {
        var w = new BitWriter();
        var welcome = new Welcome(3, 5, 60, 3, 1200, 6, Arena: arena, Mode: mode);
        ControlCodec.WriteWelcome(w, welcome);
        Assert.True(ControlCodec.TryReadWelcome(w.Written, out var back));
        Assert.Equal(welcome, back);
    }

    [Fact]
    public void A_welcome_of_a_mode_there_is_none_of_or_cut_before_its_arena_is_refused()
    {
        var w = new BitWriter();
        // The writer puts down the number 7 without complaint, so it falls to the reader to refuse
        // a mode that does not exist.
        ControlCodec.WriteWelcome(w, new Welcome(3, 5, 60, 3, 1200, 6, Arena: "halls", Mode: (Vexa.Match.Simulation.MatchMode)7));
        Assert.False(ControlCodec.TryReadWelcome(w.Written, out _));

        // A welcome of the last protocol ends at the interpolation delay.
        w.Reset();
        // Lays down the same leading values as the welcome above, 3, 5, 60, 3, 1200 and 6, and
        // then stops. The reader must treat the missing arena and mode as an error and not fall
        // back on defaults.
        w.WriteByte((byte)PacketKind.Welcome);
        w.WriteVarUInt(3);
        w.WriteBits(5, 7);
        w.WriteVarUInt(60);
        w.WriteVarUInt(3);
        w.WriteUInt32(1200);
        w.WriteVarUInt(6);
        Assert.False(ControlCodec.TryReadWelcome(w.Written, out _));
    }
}
