namespace Vexa.Match.Wire;

/// <summary>Which channel each kind of packet travels on; every transport gives a channel the same delivery.</summary>
public static class NetChannel
{
    /// <summary>Joins, roster, kill feed and results: each must arrive, in order.</summary>
    public const byte Reliable = 0;

    /// <summary>Inputs and snapshots: only the newest matters, a late one is thrown away.</summary>
    public const byte Fast = 1;

    public const int Count = 2;

    public static byte ChannelOf(PacketKind kind) =>
        kind is PacketKind.Input or PacketKind.Snapshot or PacketKind.Ping or PacketKind.Pong ? Fast : Reliable;
}
