/*
 * Checks how NetLibraryLog limits what the network library may write. A hand-moved clock decides
 * when a window ends, and a plain list collects the lines, so the counts are exact.
 */
using LiteNetLib;

namespace Vexa.MatchServer.Tests;

public sealed class NetLibraryLogTests
{
    /// <summary>
    /// Time stands still between calls to Advance, so the flood falls inside one window however
    /// long the loop takes.
    /// </summary>
    private sealed class SteppedClock : TimeProvider
    {
        private DateTimeOffset _now = new(2027, 1, 1, 0, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => _now;

        public void Advance(TimeSpan by) => _now += by;
    }

    [Fact]
    public void A_flood_of_complaints_writes_a_few_lines_then_one_summary_per_window()
    {
        var clock = new SteppedClock();
        var lines = new List<string>();
        var log = new NetLibraryLog(clock, lines.Add, linesPerWindow: 5, window: TimeSpan.FromMinutes(1));

        for (var i = 0; i < 100_000; i++)
            log.WriteNet(NetLogLevel.Error, "[NM] DataReceived: bad!");
        Assert.Equal(5, lines.Count);

        clock.Advance(TimeSpan.FromMinutes(1));
        log.WriteNet(NetLogLevel.Error, "[NM] DataReceived: bad!");

        // Five lines from the first window, then the summary, then the new line make 7. The
        // summary counts 100,000 - 5 = 99,995, and is written only when the next complaint comes.
        Assert.Equal(7, lines.Count);
        Assert.Equal("Match server: 99995 more lines of the network library were left out of the log in the last 60 s.", lines[5]);
        Assert.Equal("Match server network: [NM] DataReceived: bad!", lines[6]);
        Assert.Equal(100_001, log.Seen);
    }

    [Fact]
    public void A_quiet_window_ends_without_a_summary_line()
    {
        var clock = new SteppedClock();
        var lines = new List<string>();
        var log = new NetLibraryLog(clock, lines.Add, linesPerWindow: 2, window: TimeSpan.FromSeconds(10));

        // One line of the two allowed: nothing was left out, so there is nothing to sum up.
        log.WriteNet(NetLogLevel.Warning, "first {0}", 1);
        clock.Advance(TimeSpan.FromSeconds(11));
        log.WriteNet(NetLogLevel.Warning, "second {0} {1}", "a");

        // A format the arguments do not fill is written as it came instead of throwing on the
        // library's receive thread.
        Assert.Equal(["Match server network: first 1", "Match server network: second {0} {1}"], lines);
    }
}
