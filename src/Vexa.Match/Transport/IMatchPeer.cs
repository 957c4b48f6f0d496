namespace Vexa.Match.Transport;

/// <summary>
/// The other end of a connection, as the match code sees it: a client for the server, the server
/// for a client. Packets on <see cref="Wire.NetChannel.Reliable"/> arrive once and in order; packets
/// on <see cref="Wire.NetChannel.Fast"/> may be lost, and one older than the newest is thrown away.
/// </summary>
public interface IMatchPeer
{
    /// <summary>Unique among the transport's peers while connected.</summary>
    int Id { get; }

    /// <summary>Where it connects from, for the log.</summary>
    string Address { get; }

    /// <summary>Round trip in milliseconds, as the transport measures it.</summary>
    int RoundTripMs { get; }

    void Send(ReadOnlySpan<byte> data, byte channel);

    /// <summary>Ends the connection; the other side is told <paramref name="reason"/>.</summary>
    void Disconnect(string reason);
}
