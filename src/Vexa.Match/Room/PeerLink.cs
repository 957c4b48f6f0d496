using Vexa.Match.Transport;

namespace Vexa.Match.Room;

/// <summary>A connected client: the place it plays and how fast it has been sending.</summary>
public sealed class PeerLink(IMatchPeer peer, MatchRoom room, MatchPlace place)
{
    public IMatchPeer Peer { get; } = peer;

    public MatchRoom Room { get; } = room;

    public MatchPlace Place { get; } = place;

    /// <summary>When the current one-second window of counted packets began, in the host's clock's ticks.</summary>
    public long WindowStart { get; set; }

    public int PacketsInWindow { get; set; }

    public bool CutOff { get; set; }
}
