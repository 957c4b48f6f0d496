/*
 * Tests the region ping in layers: the codec's bytes, the responder's limits per second, and the
 * pinger's measurement against a running server. The codec and responder are called directly, with
 * a VirtualClock moved by hand where a second has to pass. The measuring tests give the Step
 * helper to the rig's StepUntil, so game and server advance in turn until the pinger is done, and
 * only then is Result read. The remaining tests check the median, and the region name as settings
 * and command line take it.
 */
using Vexa.Game.Match.Online;
using Vexa.Match.Transport;
using Vexa.Match.Wire;
using Vexa.Protocol;

namespace Vexa.MatchServer.Tests;

/// <summary>The round-trip ping outside any connection: its bytes, the server's limited answers, and the
/// game's measurement of each region by the median of a few pings.</summary>
public sealed class RegionPingTests
{
    [Fact]
    public void A_ping_and_its_answer_read_back_and_the_answer_is_never_larger_than_the_ping()
    {
        // Eight different bytes, so a nonce read back in another byte order would not match.
        var ping = RegionPingCodec.Ping(0x0102030405060708);
        Assert.Equal(RegionPingCodec.PingLength, ping.Length);
        Assert.True(RegionPingCodec.TryReadPing(ping, out var nonce));
        Assert.Equal(0x0102030405060708UL, nonce);

        // The longest name allowed makes the largest answer, so the length check covers shorter
        // names as well.
        var longest = RegionPingCodec.Answer(nonce, new string('a', MatchRegions.MaxNameLength));
        Assert.True(longest.Length <= ping.Length, $"an answer of {longest.Length} bytes to a ping of {ping.Length}");
        Assert.True(RegionPingCodec.TryReadAnswer(RegionPingCodec.Answer(nonce, "us-east"), out var back, out var region));
        Assert.Equal((nonce, "us-east"), (back, region));

        // An answer is no ping, and a ping no answer: neither side can be made to talk to itself.
        Assert.False(RegionPingCodec.TryReadPing(longest, out _));
        Assert.False(RegionPingCodec.TryReadAnswer(ping, out _, out _));
    }

    /// <summary>
    /// MemberData finds this by name through reflection, so it has to stay public and static.
    /// </summary>
    public static TheoryData<string, byte[]> NotPings()
    {
        var good = RegionPingCodec.Ping(7);
        // Works on a clone so that each case differs from a good ping in one byte and the shared
        // array stays intact. The '!' put at index 3 is the byte that the answers spelled out
        // further down have there.
        byte[] Changed(Action<byte[]> change)
        {
            var copy = (byte[])good.Clone();
            change(copy);
            return copy;
        }
        return new()
        {
            { "empty", [] },
            { "short by one", good[..^1] },
            { "long by one", [.. good, 0] },
            { "another magic", Changed(b => b[3] = (byte)'!') },
            { "padding not zero", Changed(b => b[47] = 1) },
        };
    }

    [Theory, MemberData(nameof(NotPings))]
    public void Anything_but_a_ping_exactly_gets_no_answer(string what, byte[] data)
    {
        var responder = new PingResponder("eu", new VirtualClock());
        Assert.Null(responder.Answer("10.0.0.1", data));
        Assert.True(responder.Answered == 0, what);
    }

    /// <summary>
    /// The thirteenth byte is the count of letters and the letters follow it. The last row ends
    /// just before that count.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { (byte)'V', (byte)'X', (byte)'P', (byte)'!', 1, 0, 0, 0, 0, 0, 0, 0, 3, (byte)'e', (byte)'u' })] // says 3 letters, has 2
    [InlineData(new byte[] { (byte)'V', (byte)'X', (byte)'P', (byte)'!', 1, 0, 0, 0, 0, 0, 0, 0, 2, (byte)'E', (byte)'U' })] // not a region's letters
    [InlineData(new byte[] { (byte)'V', (byte)'X', (byte)'P', (byte)'!', 1, 0, 0, 0, 0, 0, 0, 0 })]                         // cut short
    public void An_answer_that_does_not_read_exactly_is_no_answer(byte[] data) =>
        Assert.False(RegionPingCodec.TryReadAnswer(data, out _, out _));

    [Fact]
    public void The_server_answers_each_sender_a_few_times_a_second_and_everyone_a_bounded_number()
    {
        var clock = new VirtualClock();
        var responder = new PingResponder("eu", clock, perSenderPerSecond: 3, totalPerSecond: 5);
        var ping = RegionPingCodec.Ping(1);

        // Sender 1 uses its three answers and its fourth ping is refused. Senders 2 and 3 bring
        // the total to five, so sender 4 is refused on its first ping: five answered, two limited.
        // Had the refused ping counted towards the total, sender 3 would have been turned away
        // too.
        Assert.All(Enumerable.Range(0, 3), _ => Assert.NotNull(responder.Answer("10.0.0.1", ping)));
        Assert.Null(responder.Answer("10.0.0.1", ping));
        Assert.NotNull(responder.Answer("10.0.0.2", ping));
        Assert.NotNull(responder.Answer("10.0.0.3", ping));
        Assert.Null(responder.Answer("10.0.0.4", ping));
        Assert.Equal((5, 2), (responder.Answered, responder.Limited));

        // A new second, new counts.
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.NotNull(responder.Answer("10.0.0.1", ping));
    }

    [Fact]
    public void Senders_beyond_the_most_counted_in_one_second_wait_for_the_next()
    {
        var clock = new VirtualClock();
        // The total is lifted out of the way so that only the cap on counted senders can refuse
        // here.
        var responder = new PingResponder("eu", clock, totalPerSecond: int.MaxValue);
        var ping = RegionPingCodec.Ping(1);
        for (var i = 0; i < PingResponder.MaxSenders; i++)
            Assert.NotNull(responder.Answer("sender-" + i, ping));

        Assert.Null(responder.Answer("one-more", ping));
        // A sender already counted is still answered when the table is full; only new ones are
        // turned away. This is its second ping, so the default limit per sender must allow two.
        Assert.NotNull(responder.Answer("sender-0", ping));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.NotNull(responder.Answer("one-more", ping));
    }

    [Fact]
    public void The_game_measures_a_servers_region_by_the_median_round_trip_on_the_virtual_network()
    {
        using var rig = new LoopbackRig(s => s.Region = "eu-west");
        rig.UseLink(new LinkConditions(OneWayMs: 40, JitterMs: 10));
        // Listens, but the test never replies from it, so the region "gone" gets no answers. The
        // pinger must still finish and leave that region out of its result.
        using var far = rig.Network.Listen();
        using var pinger = RegionPinger.Over(rig.Connector(), rig.Clock,
            [new RegionServer("eu-west", "127.0.0.1", rig.Server.Port), new RegionServer("gone", "127.0.0.1", far.Port)])!;

        Assert.True(rig.StepUntil(() => Step(pinger), TimeSpan.FromSeconds(3)));

        // The bounds further down come from the link: the least round trip is twice 40 - 10, or 60
        // ms, and the most is 80 + 20 for jitter + 34 for two steps of about 17 ms, or 134 ms.
        var eu = Assert.Single(pinger.Result());
        Assert.Equal("eu-west", eu.Region);
        // 80 ms on the wire, and up to one step of the server's and one of the game's before each side reads it.
        Assert.InRange(eu.Ms, 60, 80 + 20 + 2 * 17);
        // This link loses nothing, so the server has answered every ping meant for it, and those
        // sent to the other port never reached it.
        Assert.Equal(RegionPinger.PingsPerRegion, rig.Server.Pings.Answered);
    }

    [Fact]
    public void Pings_lost_on_the_way_leave_the_median_of_the_rest_and_an_answer_from_another_region_counts_for_none()
    {
        using var rig = new LoopbackRig(s => s.Region = "us");
        rig.UseLink(new LinkConditions(OneWayMs: 30, Loss: 0.3));
        // Both entries lead to the same server, which names itself "us". Answers to the "eu" pings
        // therefore carry the wrong region and are not counted, leaving a single result.
        using var pinger = RegionPinger.Over(rig.Connector(), rig.Clock,
            [new RegionServer("us", "127.0.0.1", rig.Server.Port), new RegionServer("eu", "127.0.0.1", rig.Server.Port)])!;

        Assert.True(rig.StepUntil(() => Step(pinger), TimeSpan.FromSeconds(3)));

        var us = Assert.Single(pinger.Result());
        Assert.Equal("us", us.Region);
        Assert.InRange(us.Ms, 60, 60 + 2 * 17);
        // Twice PingsPerRegion are sent to this server, so the upper bound asks that at least one
        // ping was lost before reaching it. Without that the test would show nothing about loss.
        Assert.InRange(rig.Server.Pings.Answered, 1, 2 * RegionPinger.PingsPerRegion - 1);
    }

    /// <summary>
    /// The values come unsorted on purpose: 30, 50, 40, 400 sorts to 30, 40, 50, 400, whose middle
    /// pair gives 45, and the one slow answer does not pull it up.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 40 }, 40)]
    [InlineData(new double[] { 90, 30, 40 }, 40)]
    [InlineData(new double[] { 30, 50, 40, 400 }, 45)]
    public void The_median_is_the_middle_answer_or_the_mean_of_the_two_middle_ones(double[] values, double median) =>
        Assert.Equal(median, RegionPinger.Median([.. values]));

    [Fact]
    public void Over_real_udp_on_loopback_the_server_answers_with_its_region()
    {
        using var rig = new LoopbackRig(s => s.Region = "local-lab", udp: true);
        // The packets cross real sockets here, so the round trip is timed by the system clock and
        // not by the rig's.
        using var pinger = RegionPinger.Over(rig.Connector(), TimeProvider.System, [new RegionServer("local-lab", "127.0.0.1", rig.Server.Port)])!;

        Assert.True(rig.StepUntil(() => Step(pinger), TimeSpan.FromSeconds(5)));

        Assert.Equal("local-lab", Assert.Single(pinger.Result()).Region);
    }

    [Theory]
    [InlineData("eu", true)]
    [InlineData("us-east-2", true)]
    [InlineData("", false)]
    [InlineData("EU", false)]
    [InlineData("-eu", false)]
    [InlineData("eu west", false)]
    [InlineData("abcdefghijklmnopqrstuvwxy", false)]
    public void A_region_is_a_short_lower_case_name(string region, bool runs)
    {
        var problem = new MatchServerSettings { Region = region }.Problem();
        Assert.Equal(runs, problem is null);
        if (!runs)
            Assert.StartsWith("Region must be", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void The_command_line_names_the_region_and_a_bad_one_stops_the_server_with_the_reason()
    {
        var settings = new MatchServerSettings { Port = 0 };
        var lines = new List<string>();
        var log = new Vexa.Match.MatchLog((_, line) => lines.Add(line));
        using var output = new StringWriter();
        using var errors = new StringWriter();

        // The option is written into the settings before they are checked, so the bad name is
        // still there afterwards. The reason goes to the log, and the code is 1, where an
        // unreadable option gives 2. Nothing can cancel this run, so the test relies on it
        // returning by itself.
        var code = ServerProgram.Run(["--region", "Mars Base"], settings, log, output, errors, CancellationToken.None);

        Assert.Equal(1, code);
        Assert.Equal("Mars Base", settings.Region);
        Assert.Contains(lines, l => l.Contains("Region must be", StringComparison.Ordinal));
        Assert.Contains("[--region NAME]", ServerProgram.Usage, StringComparison.Ordinal);
    }

    /// <summary>
    /// A condition for StepUntil that also does work: each call moves the pinger on once, then
    /// reports whether that finished it.
    /// </summary>
    private static bool Step(RegionPinger pinger)
    {
        pinger.Step();
        return pinger.IsDone;
    }
}
