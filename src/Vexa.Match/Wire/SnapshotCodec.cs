namespace Vexa.Match.Wire;

/// <summary>
/// Writes and reads snapshot packets. A fighter that the baseline also has is sent as a change
/// mask and only the fields that changed; positions that moved a little, and a small turn of the
/// heading or pitch, go as short differences.
/// A fighter missing from the list has left; one missing from the baseline is sent whole. The
/// weapon's fields carry the kind in hand and the wrapping shot and hit counters beside the slot and
/// rounds; the health carries who last hurt the fighter and, for a fallen one, the step it comes back at.
/// </summary>
public static class SnapshotCodec
{
    public const int MaxFighters = 64;
    public const int MaxFighterId = 127;

    // A move against the baseline within ±2 m (positions) or ±4 m/s (velocities): a runner's several
    // snapshots; a jump, a fall or a respawn is sent whole.
    private const int SmallDiffBits = 9;

    // A turn between a snapshot and the baseline the client acknowledged: ±22.5° of heading and ±12.7°
    // of pitch cover a player turning briskly over several snapshots; a wider turn is sent whole.
    private const int YawDiffBits = 13;
    private const int PitchDiffBits = 8;

    // Every weapon kind fits in three bits.
    private const int KindBits = 3;
    private const uint KindMask = (1u << KindBits) - 1u;
    private const int FlagBits = 5;
    private const uint FlagMask = (1u << FlagBits) - 1u;
    private const int IdBits = 7;

    [Flags]
    private enum Fields : byte
    {
        Status = 1,
        Position = 2,
        Velocity = 4,
        Yaw = 8,
        Pitch = 16,
        Health = 32,
        Weapon = 64,
        Stats = 128,
        All = 255,
    }

    public static void Write(BitWriter writer, MatchSnapshot current, MatchSnapshot? baseline, uint lastInputApplied)
    {
        WriteHeader(writer, current, baseline, lastInputApplied);
        WriteFighters(writer, current, baseline);
    }

    /// <summary>
    /// The packet up to its fighters, into an empty writer. It is whole bytes, and only it names the
    /// client's last input, so the fighters written against one baseline can be copied behind the
    /// header of every client that holds the same baseline (<see cref="BitWriter.WriteAligned"/>).
    /// </summary>
    public static void WriteHeader(BitWriter writer, MatchSnapshot current, MatchSnapshot? baseline, uint lastInputApplied)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(current);
        writer.WriteByte((byte)PacketKind.Snapshot);
        writer.WriteUInt32((uint)current.Step);
        // The baseline as a distance back: 0 says "no baseline", and a close one costs a byte.
        var back = baseline is null ? 0u : (uint)(current.Step - baseline.Step);
        writer.WriteVarUInt(back);
        writer.WriteUInt32(lastInputApplied);
        writer.WriteVarUInt((uint)Math.Max(0, current.Team1Score));
        writer.WriteVarUInt((uint)Math.Max(0, current.Team2Score));
        writer.WriteVarUInt((uint)Math.Max(0, current.StepsLeft));
        writer.WriteVarUInt((uint)Math.Min(current.Fighters.Count, MaxFighters));
    }

    /// <summary>The fighters of the packet, after <see cref="WriteHeader"/> with the same snapshots.</summary>
    public static void WriteFighters(BitWriter writer, MatchSnapshot current, MatchSnapshot? baseline)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(current);
        var count = Math.Min(current.Fighters.Count, MaxFighters);
        for (var i = 0; i < count; i++)
        {
            var f = current.Fighters[i];
            writer.WriteBits((uint)f.Id, IdBits);
            if (baseline is not null && baseline.TryGet(f.Id, out var b))
            {
                var mask = Changed(f, b);
                writer.WriteBits((uint)mask, 8);
                WriteFields(writer, f, b, mask, true);
            }
            else
            {
                WriteFields(writer, f, default, Fields.All, false);
            }
        }
    }

    /// <summary>
    /// Reads a snapshot packet; <paramref name="baselineOf"/> gives the client's copy of the step
    /// it names. False, with a reason, for a packet that is short, inconsistent or coded against
    /// a baseline the client no longer holds.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> data, Func<int, MatchSnapshot?> baselineOf, out SnapshotPacket packet, out string error)
    {
        ArgumentNullException.ThrowIfNull(baselineOf);
        packet = default;
        var reader = new BitReader(data);
        if (reader.ReadByte() != (byte)PacketKind.Snapshot || reader.Failed)
        {
            error = "not a snapshot";
            return false;
        }
        var step = (int)reader.ReadUInt32();
        var back = reader.ReadVarUInt();
        var lastInput = reader.ReadUInt32();
        var team1 = (int)Math.Min(reader.ReadVarUInt(), int.MaxValue);
        var team2 = (int)Math.Min(reader.ReadVarUInt(), int.MaxValue);
        var left = (int)Math.Min(reader.ReadVarUInt(), int.MaxValue);
        var count = reader.ReadVarUInt();
        if (reader.Failed || step < 0 || count > MaxFighters)
        {
            error = "bad snapshot header";
            return false;
        }
        MatchSnapshot? baseline = null;
        if (back != 0)
        {
            baseline = back <= (uint)step ? baselineOf(step - (int)back) : null;
            if (baseline is null)
            {
                error = "baseline not held";
                return false;
            }
        }
        var fighters = new FighterSnapshot[count];
        var lastId = -1;
        for (var i = 0; i < count; i++)
        {
            var id = (int)reader.ReadBits(IdBits);
            if (reader.Failed || id <= lastId)
            {
                error = "fighters out of order";
                return false;
            }
            lastId = id;
            FighterSnapshot f;
            if (baseline is not null && baseline.TryGet(id, out var b))
            {
                var mask = (Fields)reader.ReadBits(8);
                f = ReadFields(ref reader, b, mask, true);
            }
            else
            {
                f = ReadFields(ref reader, default, Fields.All, false);
            }
            f.Id = id;
            if (reader.Failed)
            {
                error = "fighter cut short or out of range";
                return false;
            }
            fighters[i] = f;
        }
        if (reader.BitsLeft >= 8)
        {
            error = "trailing bytes";
            return false;
        }
        packet = new SnapshotPacket(new MatchSnapshot(step, fighters, team1, team2, left), baseline?.Step ?? -1, lastInput);
        error = string.Empty;
        return true;
    }

    private static Fields Changed(in FighterSnapshot f, in FighterSnapshot b)
    {
        var mask = (Fields)0;
        if (f.Team != b.Team || f.Flags != b.Flags)
            mask |= Fields.Status;
        if (f.PosX != b.PosX || f.PosY != b.PosY || f.PosZ != b.PosZ)
            mask |= Fields.Position;
        if (f.VelX != b.VelX || f.VelY != b.VelY || f.VelZ != b.VelZ)
            mask |= Fields.Velocity;
        if (f.Yaw != b.Yaw)
            mask |= Fields.Yaw;
        if (f.Pitch != b.Pitch)
            mask |= Fields.Pitch;
        if (f.Health != b.Health || f.HurtBy != b.HurtBy || f.RespawnAt != b.RespawnAt)
            mask |= Fields.Health;
        if (f.Slot != b.Slot || f.WeaponKind != b.WeaponKind || f.Shots != b.Shots || f.Hits != b.Hits || f.Magazine != b.Magazine || f.Reserve != b.Reserve)
            mask |= Fields.Weapon;
        if (f.Kills != b.Kills || f.Deaths != b.Deaths || f.Score != b.Score)
            mask |= Fields.Stats;
        return mask;
    }

    private static void WriteFields(BitWriter w, in FighterSnapshot f, in FighterSnapshot b, Fields mask, bool hasBase)
    {
        if ((mask & Fields.Status) != 0)
        {
            w.WriteBits((uint)f.Team & 3u, 2);
            w.WriteBits((uint)f.Flags & FlagMask, FlagBits);
        }
        if ((mask & Fields.Position) != 0)
        {
            WriteAxis(w, f.PosX, b.PosX, hasBase, Quantise.PositionBits);
            WriteAxis(w, f.PosY, b.PosY, hasBase, Quantise.PositionBits);
            WriteAxis(w, f.PosZ, b.PosZ, hasBase, Quantise.PositionBits);
        }
        if ((mask & Fields.Velocity) != 0)
        {
            WriteAxis(w, f.VelX, b.VelX, hasBase, Quantise.VelocityBits);
            WriteAxis(w, f.VelY, b.VelY, hasBase, Quantise.VelocityBits);
            WriteAxis(w, f.VelZ, b.VelZ, hasBase, Quantise.VelocityBits);
        }
        if ((mask & Fields.Yaw) != 0)
        {
            // The heading wraps, so the shorter way round is the difference: 359° to 1° is two degrees.
            var turn = (int)(short)(ushort)((f.Yaw - b.Yaw) & 0xFFFF);
            if (!WriteSmallDiff(w, turn, hasBase, YawDiffBits))
                w.WriteBits((uint)f.Yaw & 0xFFFFu, Quantise.YawBits);
        }
        if ((mask & Fields.Pitch) != 0 && !WriteSmallDiff(w, f.Pitch - b.Pitch, hasBase, PitchDiffBits))
            w.WriteSigned(f.Pitch, Quantise.PitchBits);
        if ((mask & Fields.Health) != 0)
        {
            w.WriteByte((byte)Math.Clamp(f.Health, 0, 255));
            var hurt = f.HurtBy is >= 0 and <= MaxFighterId;
            w.WriteBool(hurt);
            if (hurt)
                w.WriteBits((uint)f.HurtBy, IdBits);
            var waiting = f.RespawnAt >= 0;
            w.WriteBool(waiting);
            if (waiting)
                w.WriteVarUInt((uint)f.RespawnAt);
        }
        if ((mask & Fields.Weapon) != 0)
        {
            w.WriteBits((uint)Math.Clamp(f.Slot, 0, 15), 4);
            w.WriteBits((uint)f.WeaponKind & KindMask, KindBits);
            w.WriteBits((uint)f.Shots & FighterSnapshot.ShotMask, FighterSnapshot.ShotBits);
            w.WriteBits((uint)f.Hits & FighterSnapshot.HitMask, FighterSnapshot.HitBits);
            w.WriteByte((byte)Math.Clamp(f.Magazine, 0, 255));
            w.WriteVarUInt((uint)Math.Clamp(f.Reserve, 0, 65535));
        }
        if ((mask & Fields.Stats) != 0)
        {
            w.WriteVarUInt((uint)Math.Max(0, f.Kills));
            w.WriteVarUInt((uint)Math.Max(0, f.Deaths));
            w.WriteVarUInt((uint)Math.Max(0, f.Score));
        }
    }

    private static FighterSnapshot ReadFields(ref BitReader r, FighterSnapshot f, Fields mask, bool hasBase)
    {
        if ((mask & Fields.Status) != 0)
        {
            f.Team = (Team)r.ReadBits(2);
            f.Flags = (FighterFlags)r.ReadBits(FlagBits);
        }
        if ((mask & Fields.Position) != 0)
        {
            f.PosX = ReadAxis(ref r, f.PosX, hasBase, Quantise.PositionBits);
            f.PosY = ReadAxis(ref r, f.PosY, hasBase, Quantise.PositionBits);
            f.PosZ = ReadAxis(ref r, f.PosZ, hasBase, Quantise.PositionBits);
        }
        if ((mask & Fields.Velocity) != 0)
        {
            f.VelX = ReadAxis(ref r, f.VelX, hasBase, Quantise.VelocityBits);
            f.VelY = ReadAxis(ref r, f.VelY, hasBase, Quantise.VelocityBits);
            f.VelZ = ReadAxis(ref r, f.VelZ, hasBase, Quantise.VelocityBits);
        }
        if ((mask & Fields.Yaw) != 0)
            f.Yaw = hasBase && r.ReadBool() ? (f.Yaw + r.ReadSigned(YawDiffBits)) & 0xFFFF : (int)r.ReadBits(Quantise.YawBits);
        if ((mask & Fields.Pitch) != 0)
        {
            f.Pitch = hasBase && r.ReadBool() ? f.Pitch + r.ReadSigned(PitchDiffBits) : r.ReadSigned(Quantise.PitchBits);
            if (f.Pitch is < -900 or > 900)
                r.Fail();
        }
        if ((mask & Fields.Health) != 0)
        {
            f.Health = r.ReadByte();
            f.HurtBy = r.ReadBool() ? (int)r.ReadBits(IdBits) : -1;
            f.RespawnAt = -1;
            if (r.ReadBool())
            {
                var at = r.ReadVarUInt();
                if (at > int.MaxValue)
                    r.Fail();
                f.RespawnAt = (int)Math.Min(at, int.MaxValue);
            }
        }
        if ((mask & Fields.Weapon) != 0)
        {
            f.Slot = (int)r.ReadBits(4);
            f.WeaponKind = (GunType)r.ReadBits(KindBits);
            f.Shots = (int)r.ReadBits(FighterSnapshot.ShotBits);
            f.Hits = (int)r.ReadBits(FighterSnapshot.HitBits);
            f.Magazine = r.ReadByte();
            var reserve = r.ReadVarUInt();
            if (reserve > 65535)
                r.Fail();
            f.Reserve = (int)Math.Min(reserve, 65535u);
        }
        if ((mask & Fields.Stats) != 0)
        {
            f.Kills = ReadCount(ref r);
            f.Deaths = ReadCount(ref r);
            f.Score = ReadCount(ref r);
        }
        return f;
    }

    private static void WriteAxis(BitWriter w, int value, int baseValue, bool hasBase, int bits)
    {
        if (!WriteSmallDiff(w, value - baseValue, hasBase, SmallDiffBits))
            w.WriteSigned(value, bits);
    }

    /// <summary>Against a baseline, a flag and then <paramref name="diff"/> when it fits in <paramref name="bits"/>;
    /// false when the caller must write the value whole.</summary>
    private static bool WriteSmallDiff(BitWriter w, int diff, bool hasBase, int bits)
    {
        if (!hasBase)
            return false;
        var limit = (1 << (bits - 1)) - 1;
        var small = diff >= -limit && diff <= limit;
        w.WriteBool(small);
        if (small)
            w.WriteSigned(diff, bits);
        return small;
    }

    private static int ReadAxis(ref BitReader r, int baseValue, bool hasBase, int bits)
    {
        if (hasBase && r.ReadBool())
            return Math.Clamp(baseValue + r.ReadSigned(SmallDiffBits), -(1 << (bits - 1)) + 1, (1 << (bits - 1)) - 1);
        return r.ReadSigned(bits);
    }

    private static int ReadCount(ref BitReader r)
    {
        var value = r.ReadVarUInt();
        if (value > 1_000_000)
            r.Fail();
        return (int)Math.Min(value, 1_000_000u);
    }
}
