namespace Vexa.Match.Wire;

/// <summary>The first byte of every packet of the match protocol.</summary>
public enum PacketKind : byte
{
    /// <summary>Client to server, unreliable sequenced: the latest inputs, the snapshot acknowledged, the step on screen.</summary>
    Input = 1,

    /// <summary>Server to client, reliable: the joining player's fighter and the match's rhythm.</summary>
    Welcome = 2,

    /// <summary>Server to client, reliable: who is in the match, by fighter id.</summary>
    Roster = 3,

    /// <summary>Server to client, unreliable sequenced: the match state, delta-encoded.</summary>
    Snapshot = 4,

    /// <summary>Server to client, reliable: one line of the kill feed.</summary>
    Kill = 5,

    /// <summary>Server to client, reliable: the match ended, with the final scores.</summary>
    MatchOver = 6,

    /// <summary>Client to server, fast: a token the server sends straight back, to time the round trip.</summary>
    Ping = 7,

    /// <summary>Server to client, fast: the token of a ping, echoed.</summary>
    Pong = 8,

    /// <summary>Server to client, reliable: the server is stopping, and the step at which this match ends.</summary>
    Draining = 9,
}
