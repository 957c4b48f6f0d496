namespace Vexa.Match.Transport;

/// <summary>What a transport hands the match code while it polls, on the polling thread.</summary>
public interface ITransportEvents
{
    /// <summary>A client wants in (a listening transport only). A request left unanswered is refused.</summary>
    void OnJoinRequest(IJoinRequest request);

    /// <summary>A connection this side asked for is up (a connecting transport only).</summary>
    void OnConnected(IMatchPeer peer);

    void OnReceived(IMatchPeer peer, ReadOnlySpan<byte> data, byte channel);

    void OnDisconnected(IMatchPeer peer, PeerDrop drop);
}
