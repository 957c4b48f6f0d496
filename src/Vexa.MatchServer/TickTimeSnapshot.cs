namespace Vexa.MatchServer;

/// <summary>Step durations in microseconds, sorted, as they stood at one moment.</summary>
public sealed class TickTimeSnapshot
{
    private readonly double[] _sorted;

    internal TickTimeSnapshot(double[] sorted) => _sorted = sorted;

    public int Count => _sorted.Length;

    /// <summary>The <paramref name="percent"/> percentile; 0 with no steps.</summary>
    public double Percentile(double percent)
    {
        if (_sorted.Length == 0)
            return 0;
        var index = (int)Math.Clamp(Math.Ceiling(percent / 100.0 * _sorted.Length) - 1, 0, _sorted.Length - 1);
        return _sorted[index];
    }
}
