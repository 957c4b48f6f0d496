/*
 * Tests the frame figures of the benchmark: recorded frames go in, a summary and its one-line text
 * come out. The inputs are chosen so that each figure can be worked out by hand, including the
 * cases of no frames and of more frames than there is room for.
 */
using Vexa.Desktop.Bench;

namespace Vexa.Desktop.Tests.Bench;

public sealed class FrameStatsTests
{
    [Fact]
    public void Warm_up_frames_are_left_out_of_the_figures()
    {
        var stats = new FrameStats(capacity: 110, warmupFrames: 10);
        for (var i = 0; i < 10; i++)
        {
            stats.Record(ownMs: 500, wholeMs: 900, allocatedBytes: 1_000_000);
        }
        for (var i = 1; i <= 100; i++)
        {
            // Own times run from 0.01 to 1.00 ms, so the 50th of 100 is 0.50 and the 99th is 0.99.
            // The median is a recorded value: the mean of the middle two, 0.505, would fail. Frame
            // 50 alone allocates, which gives 64 / 100 = 0.64 bytes a frame.
            stats.Record(ownMs: i / 100.0, wholeMs: 1000.0 / 60, allocatedBytes: i == 50 ? 64 : 0);
        }

        var s = stats.Summarise();

        Assert.Equal(100, s.Frames);
        Assert.Equal(0.5, s.OwnMedianMs, 6);
        Assert.Equal(0.99, s.OwnP99Ms, 6);
        Assert.Equal(60, s.FramesPerSecond, 3);
        Assert.Equal(0.64, s.BytesPerFrame, 6);
        Assert.Equal(1, s.AllocatingFrames);
        // The warm-up's megabyte frames do not count as the largest.
        Assert.Equal(64, s.MostBytesInAFrame);
    }

    [Fact]
    public void No_frames_give_zero_figures_rather_than_a_crash()
    {
        // With nothing recorded, a median has no value to pick and a mean would divide by zero.
        var s = new FrameStats(capacity: 10).Summarise();

        Assert.Equal(0, s.Frames);
        Assert.Contains("frames 0", FrameStats.Format(s), StringComparison.Ordinal);
    }

    [Fact]
    public void Frames_past_the_capacity_are_not_recorded()
    {
        var stats = new FrameStats(capacity: 3, warmupFrames: 0);
        for (var i = 0; i < 10; i++)
        {
            stats.Record(1, 16, 0);
        }

        Assert.Equal(3, stats.Count);
    }

    [Fact]
    public void Allocations_in_frames_without_a_text_change_are_counted_apart()
    {
        var stats = new FrameStats(capacity: 10, warmupFrames: 0);
        stats.Record(1, 16, 0);
        stats.Record(1, 16, 9000, textChanged: true);
        stats.Record(1, 16, 0, textChanged: true);
        stats.Record(1, 16, 40);
        stats.Record(1, 16, 300);

        var s = stats.Summarise();

        // 9000, 40 and 300 bytes make three allocating frames. Two frames changed text, one of
        // them without allocating, which leaves 40 and 300 as the quiet ones and 300 as their
        // largest.
        Assert.Equal(3, s.AllocatingFrames);
        Assert.Equal(2, s.TextChangeFrames);
        Assert.Equal(2, s.QuietAllocatingFrames);
        Assert.Equal(300, s.MostBytesInAQuietFrame);
        Assert.Contains("without a text change 2 frames allocated, at most 300 B", FrameStats.Format(s), StringComparison.Ordinal);
    }
}
