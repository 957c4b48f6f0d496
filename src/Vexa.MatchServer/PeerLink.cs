using LiteNetLib;

namespace Vexa.MatchServer;

/// <summary>A connected client: the place it plays and how fast it has been sending.</summary>
internal sealed class PeerLink(NetPeer peer, MatchRoom room, MatchPlace place)
{
    public NetPeer Peer { get; } = peer;

    public MatchRoom Room { get; } = room;

    public MatchPlace Place { get; } = place;

    public long WindowStartMs { get; set; }

    public int PacketsInWindow { get; set; }

    public bool CutOff { get; set; }
}
