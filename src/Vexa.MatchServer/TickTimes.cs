namespace Vexa.MatchServer;

/// <summary>The last steps' durations, for percentiles in the load run and the server's log.</summary>
/// <remarks>
/// The step loop adds while the stats timer reads on a thread of its own, so both sides take one
/// small lock: the step only stores a number under it, and a read copies what is kept before it
/// sorts, so a slow read never holds the step up for longer than the copy.
/// </remarks>
public sealed class TickTimes
{
    private readonly Lock _gate = new();
    private readonly double[] _micros = new double[60 * 60 * 5];
    private int _count;
    private int _next;

    public int Count
    {
        get
        {
            lock (_gate)
                return _count;
        }
    }

    public void Add(TimeSpan elapsed)
    {
        lock (_gate)
        {
            _micros[_next] = elapsed.TotalMicroseconds;
            _next = (_next + 1) % _micros.Length;
            _count = Math.Min(_count + 1, _micros.Length);
        }
    }

    /// <summary>The <paramref name="percent"/> percentile in microseconds of the steps kept; 0 with none.</summary>
    public double Percentile(double percent) => Snapshot().Percentile(percent);

    /// <summary>The steps kept, copied and sorted once, so several percentiles read one consistent set.</summary>
    public TickTimeSnapshot Snapshot()
    {
        double[] copy;
        lock (_gate)
            copy = _micros[.._count];
        Array.Sort(copy);
        return new TickTimeSnapshot(copy);
    }

    public void Clear()
    {
        lock (_gate)
        {
            _count = 0;
            _next = 0;
        }
    }
}
