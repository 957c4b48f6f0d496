using System.Globalization;

namespace Vexa.Desktop.Bench;

/// <summary>
/// Per-frame figures for the frame benchmark: our own CPU time (engine frame plus building
/// the draw calls), the whole frame as the player sees it, and bytes allocated. The first
/// frames are warm-up (font atlases, text textures, JIT) and are left out of the summary.
/// </summary>
public sealed class FrameStats(int capacity, int warmupFrames = 60)
{
    private readonly double[] _own = new double[capacity];
    private readonly double[] _whole = new double[capacity];
    private readonly long[] _allocated = new long[capacity];
    private readonly bool[] _textChanged = new bool[capacity];
    private int _count;

    public int Count => _count;

    /// <param name="textChanged">True when a label's text changed in the frame, which may allocate its string and parse.</param>
    public void Record(double ownMs, double wholeMs, long allocatedBytes, bool textChanged = false)
    {
        if (_count < capacity)
        {
            _own[_count] = ownMs;
            _whole[_count] = wholeMs;
            _allocated[_count] = allocatedBytes;
            _textChanged[_count] = textChanged;
            _count++;
        }
    }

    public FrameSummary Summarise()
    {
        var from = Math.Min(warmupFrames, Math.Max(0, _count - 1));
        var n = _count - from;
        if (n <= 0)
        {
            return new FrameSummary(0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
        }
        var own = _own.AsSpan(from, n).ToArray();
        var whole = _whole.AsSpan(from, n).ToArray();
        Array.Sort(own);
        Array.Sort(whole);
        long bytes = 0;
        var allocatingFrames = 0;
        long most = 0;
        var textFrames = 0;
        var quietAllocating = 0;
        long mostQuiet = 0;
        for (var i = from; i < from + n; i++)
        {
            var b = _allocated[i];
            bytes += b;
            allocatingFrames += b > 0 ? 1 : 0;
            most = Math.Max(most, b);
            if (_textChanged[i])
            {
                textFrames++;
            }
            else if (b > 0)
            {
                quietAllocating++;
                mostQuiet = Math.Max(mostQuiet, b);
            }
        }
        var seconds = _whole.AsSpan(from, n).ToArray().Sum() / 1000.0;
        return new FrameSummary(
            n,
            Percentile(own, 0.5),
            Percentile(own, 0.99),
            Percentile(whole, 0.5),
            Percentile(whole, 0.99),
            seconds > 0 ? n / seconds : 0,
            (double)bytes / n,
            allocatingFrames,
            most,
            textFrames,
            quietAllocating,
            mostQuiet);
    }

    private static double Percentile(double[] sorted, double p)
    {
        var index = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }

    public static string Format(FrameSummary s) => string.Create(
        CultureInfo.InvariantCulture,
        $"frames {s.Frames} | own cpu median {s.OwnMedianMs:F3} ms p99 {s.OwnP99Ms:F3} ms | whole frame median {s.WholeMedianMs:F2} ms p99 {s.WholeP99Ms:F2} ms | {s.FramesPerSecond:F1} fps | allocated {s.BytesPerFrame:F1} B/frame ({s.AllocatingFrames} frames allocated, at most {s.MostBytesInAFrame} B in one) | text changed in {s.TextChangeFrames} frames; without a text change {s.QuietAllocatingFrames} frames allocated, at most {s.MostBytesInAQuietFrame} B");
}
