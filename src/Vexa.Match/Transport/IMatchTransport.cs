namespace Vexa.Match.Transport;

/// <summary>
/// How the match code reaches the network: UDP (LiteNetLib) for a real match, or the in-memory
/// network on a virtual clock for an in-process match and for tests. Not thread-safe: one thread
/// polls, sends and steps.
/// </summary>
public interface IMatchTransport : IDisposable
{
    /// <summary>The port a listening transport took; 0 for one that only connects.</summary>
    int Port { get; }

    /// <summary>Asks <paramref name="address"/>:<paramref name="port"/> to let us in with <paramref name="join"/>;
    /// null when the request cannot even be sent. The answer comes through <see cref="Poll"/>.</summary>
    IMatchPeer? Connect(string address, int port, ReadOnlySpan<byte> join);

    /// <summary>Hands over everything that arrived since the last poll.</summary>
    void Poll(ITransportEvents events);

    /// <summary>Sends what is queued now rather than on the transport's own beat.</summary>
    void Flush();

    /// <summary>Ends every connection with <paramref name="reason"/>.</summary>
    void DisconnectAll(string reason);
}
