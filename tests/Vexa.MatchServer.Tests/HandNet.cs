/*
 * Stands in for the network so that a test decides when joins and drops happen. Ask and Drop only
 * queue an event; Poll delivers the queue in order to the given ITransportEvents, on the caller's
 * thread. The answer stays on the HandJoin or HandPeer for the test to read, while sent packets
 * are discarded.
 */
using Vexa.Match.Transport;

namespace Vexa.MatchServer.Tests;

/// <summary>A listening transport whose joins and drops the test hands over, delivered at the next poll.</summary>
internal sealed class HandNet : IMatchTransport
{
    private readonly Queue<Action<ITransportEvents>> _due = new();
    private int _nextPeer = 1;

    public int Port => 7777;

    public HandJoin Ask(byte[] data)
    {
        // The id is drawn on Accept, not here, so a refused join uses none up: the first accepted
        // peer is 1 whatever was refused before it.
        var request = new HandJoin(data, () => _nextPeer++);
        _due.Enqueue(events => events.OnJoinRequest(request));
        return request;
    }

    public void Drop(HandPeer peer) => _due.Enqueue(events => events.OnDisconnected(peer, new PeerDrop(DropCause.TimedOut, default)));

    public IMatchPeer? Connect(string address, int port, ReadOnlySpan<byte> join) => null;

    public void Poll(ITransportEvents events)
    {
        // Events queued by a handler during this loop are delivered in the same poll.
        while (_due.TryDequeue(out var next))
            next(events);
    }

    public void Flush()
    {
    }

    public void DisconnectAll(string reason)
    {
    }

    public void Dispose()
    {
    }
}

/// <summary>
/// Accepted and Refusal both stay null until the join is answered, and Hold leaves them so.
/// </summary>
internal sealed class HandJoin(byte[] data, Func<int> nextId) : IJoinRequest
{
    public string Address => "198.51.100.7:50000";

    public ReadOnlySpan<byte> Data => data;

    public HandPeer? Accepted { get; private set; }

    public string? Refusal { get; private set; }

    public IMatchPeer Accept() => Accepted = new HandPeer(nextId());

    public void Reject(string reason) => Refusal = reason;

    public void Hold()
    {
    }
}

internal sealed class HandPeer(int id) : IMatchPeer
{
    public int Id => id;

    public string Address => "198.51.100.7:50000";

    public int RoundTripMs => 20;

    public string? DisconnectedWith { get; private set; }

    public void Send(ReadOnlySpan<byte> data, byte channel)
    {
    }

    public void Disconnect(string reason) => DisconnectedWith = reason;
}

/// <summary>A clock that stands still: ticket expiry is judged against one moment.</summary>
internal sealed class StillClock(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}
