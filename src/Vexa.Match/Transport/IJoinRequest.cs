namespace Vexa.Match.Transport;

/// <summary>A client asking to connect, with the join it sent; answered once, at once, by accepting or refusing.</summary>
public interface IJoinRequest
{
    string Address { get; }

    ReadOnlySpan<byte> Data { get; }

    IMatchPeer Accept();

    /// <summary>Refuses the join; the client is told <paramref name="reason"/>.</summary>
    void Reject(string reason);

    /// <summary>The answer comes on a later step: the transport keeps the request open instead of
    /// refusing it once the join's event returns.</summary>
    void Hold();
}
