/*
 * Keeps running totals that several threads can add to and read at once without a lock, since
 * every access to the fields goes through Interlocked. Code in this assembly adds; anyone may
 * read. Each total is read whole, but separately, so figures taken together may be from slightly
 * different moments.
 */
namespace Vexa.Match.Room;

/// <summary>What a room host dropped and why: counted, never thrown.</summary>
public sealed class HostCounters
{
    private long _malformed;
    private long _oversized;
    private long _unknownKind;
    private long _unknownPeer;
    private long _floodCutOffs;
    private long _rejectedJoins;
    private long _bytesIn;
    private long _bytesOut;

    public long Malformed => Interlocked.Read(ref _malformed);

    public long Oversized => Interlocked.Read(ref _oversized);

    public long UnknownKind => Interlocked.Read(ref _unknownKind);

    public long UnknownPeer => Interlocked.Read(ref _unknownPeer);

    public long FloodCutOffs => Interlocked.Read(ref _floodCutOffs);

    public long RejectedJoins => Interlocked.Read(ref _rejectedJoins);

    public long BytesIn => Interlocked.Read(ref _bytesIn);

    public long BytesOut => Interlocked.Read(ref _bytesOut);

    /// <summary>
    /// Flood cut-offs and rejected joins stay out: 2 malformed, 1 oversized, 3 unknown peers and 4
    /// rejected joins give 6.
    /// </summary>
    public long Dropped => Malformed + Oversized + UnknownKind + UnknownPeer;

    internal void AddMalformed() => Interlocked.Increment(ref _malformed);

    internal void AddOversized() => Interlocked.Increment(ref _oversized);

    internal void AddUnknownKind() => Interlocked.Increment(ref _unknownKind);

    internal void AddUnknownPeer() => Interlocked.Increment(ref _unknownPeer);

    internal void AddFloodCutOff() => Interlocked.Increment(ref _floodCutOffs);

    internal void AddRejectedJoin() => Interlocked.Increment(ref _rejectedJoins);

    internal void AddIn(int bytes) => Interlocked.Add(ref _bytesIn, bytes);

    internal void AddOut(int bytes) => Interlocked.Add(ref _bytesOut, bytes);

    /// <summary>
    /// Leaves out the byte totals and the Dropped sum, which a caller reads from their properties.
    /// </summary>
    public override string ToString() =>
        $"malformed {Malformed}, oversized {Oversized}, unknown kind {UnknownKind}, unknown peer {UnknownPeer}, flood cut-offs {FloodCutOffs}, rejected joins {RejectedJoins}";
}
