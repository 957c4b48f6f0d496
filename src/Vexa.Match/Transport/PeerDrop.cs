namespace Vexa.Match.Transport;

/// <summary>Why a connection ended.</summary>
public enum DropCause
{
    /// <summary>The other side closed it, or refused the join; its words are in <see cref="PeerDrop.Reason"/>.</summary>
    Closed,

    /// <summary>Nothing came for too long.</summary>
    TimedOut,

    /// <summary>The join was never answered.</summary>
    Unreachable,

    /// <summary>This side closed it.</summary>
    Local,
}

/// <summary>A connection's end: the cause and the other side's words, empty when it said none.</summary>
public readonly record struct PeerDrop(DropCause Cause, ReadOnlyMemory<byte> Reason);
