namespace Vexa.MatchServer;

/// <summary>The last steps' durations, for percentiles in the load run and the server's log.</summary>
public sealed class TickTimes
{
    private readonly double[] _micros = new double[60 * 60 * 5];
    private int _count;
    private int _next;

    public int Count => _count;

    public void Add(TimeSpan elapsed)
    {
        _micros[_next] = elapsed.TotalMicroseconds;
        _next = (_next + 1) % _micros.Length;
        _count = Math.Min(_count + 1, _micros.Length);
    }

    /// <summary>The <paramref name="percent"/> percentile in microseconds of the steps kept; 0 with none.</summary>
    public double Percentile(double percent)
    {
        if (_count == 0)
            return 0;
        var sorted = _micros[.._count];
        Array.Sort(sorted);
        var index = (int)Math.Clamp(Math.Ceiling(percent / 100.0 * _count) - 1, 0, _count - 1);
        return sorted[index];
    }

    public void Clear()
    {
        _count = 0;
        _next = 0;
    }
}
