using Vexa.Match.Simulation;

namespace Vexa.Match.Wire;

/// <summary>The reliable messages: join, welcome, roster, kill feed and the end of the match.</summary>
public static class ControlCodec
{
    // 2: snapshots carry the weapon kind and the shot counter; a client of 1 would misread them.
    // 3: they carry the hit counter, who last hurt a fighter and the spawn protection flag too.
    // 4: roster entries carry the player's clan tag; a client of 3 would misread the roster.
    // 5: the welcome says how long a dropped place is kept; pings, pongs and the drain notice are new kinds.
    // 6: a fallen fighter's snapshot carries the step it comes back at.
    // 7: the welcome names the arena and the mode; a client of 6 would draw the yard in the halls.
    // 8: a snapshot sends a small turn of heading or pitch as a difference against the baseline, and
    //    a small move in 9 bits, not 10.
    public const int ProtocolVersion = 8;
    public const int MaxNameBytes = 48;
    public const int MaxTagBytes = 8;
    public const int MaxTicketBytes = 2048;
    public const int MaxRosterEntries = 64;
    public const int MaxMatchIdBytes = 64;
    public const int MaxArenaNameBytes = 32;

    /// <summary>"VXMJ": tells a join of ours from stray traffic before any field is trusted.</summary>
    private const uint JoinMagic = 0x4A4D5856;

    public static void WriteJoin(BitWriter w, JoinRequest join)
    {
        ArgumentNullException.ThrowIfNull(w);
        ArgumentNullException.ThrowIfNull(join);
        w.WriteUInt32(JoinMagic);
        w.WriteByte((byte)join.ProtocolVersion);
        w.WriteText(join.Ticket, MaxTicketBytes);
        w.WriteVarUInt((uint)Math.Max(0, join.AccountId));
        w.WriteText(join.MatchId, MaxMatchIdBytes);
    }

    public static bool TryReadJoin(ReadOnlySpan<byte> data, out JoinRequest join)
    {
        var r = new BitReader(data);
        var magic = r.ReadUInt32();
        var version = r.ReadByte();
        var ticket = r.ReadText(MaxTicketBytes);
        // A join of the first clients ends at the ticket; the account and the match came later.
        var accountId = 0u;
        var matchId = string.Empty;
        if (r.BitsLeft >= 8)
        {
            accountId = r.ReadVarUInt();
            matchId = r.ReadText(MaxMatchIdBytes);
        }
        join = new JoinRequest(version, ticket, (int)Math.Min(accountId, int.MaxValue), matchId);
        return !r.Failed && magic == JoinMagic && r.BitsLeft < 8;
    }

    /// <summary>True for a join of this version whose ticket field is longer than <see cref="MaxTicketBytes"/>: what
    /// <see cref="TryReadJoin"/> refuses to read, told apart from a join of another version.</summary>
    public static bool HasOversizedTicket(ReadOnlySpan<byte> data)
    {
        var r = new BitReader(data);
        var magic = r.ReadUInt32();
        var version = r.ReadByte();
        var length = r.ReadVarUInt();
        return !r.Failed && magic == JoinMagic && version == ProtocolVersion && length > MaxTicketBytes;
    }

    public static void WriteWelcome(BitWriter w, Welcome m)
    {
        ArgumentNullException.ThrowIfNull(w);
        ArgumentNullException.ThrowIfNull(m);
        w.WriteByte((byte)PacketKind.Welcome);
        w.WriteVarUInt((uint)m.MatchId);
        w.WriteBits((uint)m.FighterId, 7);
        w.WriteVarUInt((uint)m.StepsPerSecond);
        w.WriteVarUInt((uint)m.SnapshotEverySteps);
        w.WriteUInt32((uint)m.Step);
        w.WriteVarUInt((uint)m.InterpolationSteps);
        w.WriteVarUInt((uint)Math.Max(0, m.RejoinSeconds));
        w.WriteText(m.Arena, MaxArenaNameBytes);
        w.WriteByte((byte)m.Mode);
    }

    public static bool TryReadWelcome(ReadOnlySpan<byte> data, out Welcome welcome)
    {
        var r = new BitReader(data);
        var kind = r.ReadByte();
        var match = r.ReadVarUInt();
        var fighter = (int)r.ReadBits(7);
        var rate = r.ReadVarUInt();
        var every = r.ReadVarUInt();
        var step = r.ReadUInt32();
        var interp = r.ReadVarUInt();
        var rejoin = r.ReadVarUInt();
        var arena = r.ReadText(MaxArenaNameBytes);
        var mode = (MatchMode)r.ReadByte();
        welcome = new Welcome((int)Math.Min(match, int.MaxValue), fighter, (int)Math.Min(rate, 1000), (int)Math.Min(every, 1000), (int)Math.Min(step, int.MaxValue), (int)Math.Min(interp, 1000),
            (int)Math.Min(rejoin, 3600), arena, mode);
        return !r.Failed && kind == (byte)PacketKind.Welcome && rate is >= 1 and <= 1000 && every is >= 1 and <= 1000 && Enum.IsDefined(mode) && r.BitsLeft < 8;
    }

    public static void WriteRoster(BitWriter w, IReadOnlyList<RosterEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(w);
        ArgumentNullException.ThrowIfNull(entries);
        var count = Math.Min(entries.Count, MaxRosterEntries);
        w.WriteByte((byte)PacketKind.Roster);
        w.WriteVarUInt((uint)count);
        for (var i = 0; i < count; i++)
        {
            var e = entries[i];
            w.WriteBits((uint)e.FighterId, 7);
            w.WriteBits((uint)e.Team & 3u, 2);
            w.WriteBool(e.IsBot);
            w.WriteBool(e.IsConnected);
            w.WriteText(e.Name, MaxNameBytes);
            w.WriteText(e.Tag, MaxTagBytes);
        }
    }

    public static bool TryReadRoster(ReadOnlySpan<byte> data, out List<RosterEntry> entries)
    {
        entries = [];
        var r = new BitReader(data);
        var kind = r.ReadByte();
        var count = r.ReadVarUInt();
        if (r.Failed || kind != (byte)PacketKind.Roster || count > MaxRosterEntries)
            return false;
        for (var i = 0; i < count; i++)
        {
            var id = (int)r.ReadBits(7);
            var team = (Team)r.ReadBits(2);
            var bot = r.ReadBool();
            var connected = r.ReadBool();
            var name = r.ReadText(MaxNameBytes);
            var tag = r.ReadText(MaxTagBytes);
            entries.Add(new RosterEntry(id, name, team, bot, connected, tag));
        }
        return !r.Failed && r.BitsLeft < 8;
    }

    public static void WriteKill(BitWriter w, KillNotice k)
    {
        ArgumentNullException.ThrowIfNull(k);
        WriteKill(w, k.Step, k.KillerId, k.VictimId, k.GunId, k.HeadShot, k.KillerName, k.VictimName);
    }

    /// <summary>The kill notice from its parts, as the server writes it, making no notice of its own.</summary>
    public static void WriteKill(BitWriter w, int step, int killerId, int victimId, int gunId, bool headShot, string killerName, string victimName)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.WriteByte((byte)PacketKind.Kill);
        w.WriteUInt32((uint)step);
        w.WriteByte(killerId < 0 ? (byte)255 : (byte)killerId);
        w.WriteBits((uint)victimId, 7);
        w.WriteVarUInt((uint)Math.Max(0, gunId));
        w.WriteBool(headShot);
        w.WriteText(killerName, MaxNameBytes);
        w.WriteText(victimName, MaxNameBytes);
    }

    public static bool TryReadKill(ReadOnlySpan<byte> data, out KillNotice kill)
    {
        var r = new BitReader(data);
        var kind = r.ReadByte();
        var step = r.ReadUInt32();
        var killer = r.ReadByte();
        var victim = (int)r.ReadBits(7);
        var gun = r.ReadVarUInt();
        var head = r.ReadBool();
        var killerName = r.ReadText(MaxNameBytes);
        var victimName = r.ReadText(MaxNameBytes);
        kill = new KillNotice((int)Math.Min(step, int.MaxValue), killer == 255 ? -1 : killer, victim, (int)Math.Min(gun, 10_000), head, killerName, victimName);
        return !r.Failed && kind == (byte)PacketKind.Kill && (killer == 255 || killer <= SnapshotCodec.MaxFighterId) && gun <= 10_000 && r.BitsLeft < 8;
    }

    public static void WriteMatchOver(BitWriter w, MatchOverNotice m)
    {
        ArgumentNullException.ThrowIfNull(w);
        ArgumentNullException.ThrowIfNull(m);
        w.WriteByte((byte)PacketKind.MatchOver);
        w.WriteVarUInt((uint)Math.Max(0, m.Team1Score));
        w.WriteVarUInt((uint)Math.Max(0, m.Team2Score));
        w.WriteBits((uint)m.Winner & 3u, 2);
    }

    public static bool TryReadMatchOver(ReadOnlySpan<byte> data, out MatchOverNotice over)
    {
        var r = new BitReader(data);
        var kind = r.ReadByte();
        var t1 = r.ReadVarUInt();
        var t2 = r.ReadVarUInt();
        var winner = (Team)r.ReadBits(2);
        over = new MatchOverNotice((int)Math.Min(t1, int.MaxValue), (int)Math.Min(t2, int.MaxValue), winner);
        return !r.Failed && kind == (byte)PacketKind.MatchOver && r.BitsLeft < 8;
    }

    /// <summary>A ping or a pong: the kind and the client's 16-bit token.</summary>
    public static void WritePing(BitWriter w, PacketKind kind, ushort token)
    {
        ArgumentNullException.ThrowIfNull(w);
        if (kind is not (PacketKind.Ping or PacketKind.Pong))
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "A ping or a pong.");
        w.WriteByte((byte)kind);
        w.WriteBits(token, 16);
    }

    public static bool TryReadPing(ReadOnlySpan<byte> data, PacketKind kind, out ushort token)
    {
        var r = new BitReader(data);
        var read = r.ReadByte();
        token = (ushort)r.ReadBits(16);
        return !r.Failed && read == (byte)kind && r.BitsLeft < 8;
    }

    /// <summary>The server is stopping: this match ends at <paramref name="endStep"/> of its own steps.</summary>
    public static void WriteDraining(BitWriter w, int endStep)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.WriteByte((byte)PacketKind.Draining);
        w.WriteUInt32((uint)Math.Max(0, endStep));
    }

    public static bool TryReadDraining(ReadOnlySpan<byte> data, out int endStep)
    {
        var r = new BitReader(data);
        var kind = r.ReadByte();
        var step = r.ReadUInt32();
        endStep = (int)Math.Min(step, int.MaxValue);
        return !r.Failed && kind == (byte)PacketKind.Draining && r.BitsLeft < 8;
    }
}
