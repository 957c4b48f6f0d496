namespace Vexa.Match.Transport;

/// <summary>
/// A transport that also carries single datagrams outside any connection: small questions a server
/// answers without a join, such as the round-trip ping a game measures regions by. What arrives is
/// handed to <see cref="Unconnected"/> while the transport polls, on the polling thread.
/// </summary>
public interface IUnconnectedTransport
{
    /// <summary>Sends <paramref name="data"/> to <paramref name="address"/>:<paramref name="port"/>; false when it cannot even be sent.</summary>
    bool SendUnconnected(string address, int port, ReadOnlySpan<byte> data);

    /// <summary>Takes each datagram that came outside a connection, with where it came from.</summary>
    UnconnectedReceiver? Unconnected { get; set; }
}

/// <summary>A datagram that came from <paramref name="address"/>:<paramref name="port"/> outside any connection.</summary>
public delegate void UnconnectedReceiver(string address, int port, ReadOnlySpan<byte> data);
