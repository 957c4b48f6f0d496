namespace Vexa.Match.Transport;

/// <summary>
/// A clock that moves only when told: the in-memory network delivers by it, and a server or room
/// given it as its time reads it for ticket expiry and packet windows. Tests and the in-process
/// match step it, so nothing depends on how fast the machine runs.
/// </summary>
public sealed class VirtualClock(DateTimeOffset start) : TimeProvider
{
    private long _ticks;

    /// <summary>A clock starting now by the wall clock, so tickets made against the wall clock hold.</summary>
    public VirtualClock()
        : this(System.GetUtcNow())
    {
    }

    public TimeSpan Elapsed => TimeSpan.FromTicks(_ticks);

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => _ticks;

    public override DateTimeOffset GetUtcNow() => start + Elapsed;

    public void Advance(TimeSpan by)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(by, TimeSpan.Zero);
        _ticks += by.Ticks;
    }
}
