/*
 * Checks that the server's timing figures can be read while another thread writes them, and what
 * the program prints for help and for an unknown option. The two threaded tests share a pattern: a
 * worker adds while the test thread reads until the worker ends, then Join makes the final state
 * exact enough to compare with fixed numbers. The command-line tests call ServerProgram.Run with
 * string writers and compare exit code and streams.
 */
using System.Security.Cryptography;

namespace Vexa.MatchServer.Tests;

public sealed class ServerStatsTests
{
    [Fact]
    public void The_stats_line_can_be_read_while_another_thread_steps_the_server()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var server = MatchServer.Start(new MatchServerSettings
        {
            Port = 0,
            TicketPublicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()),
        }) ?? throw new InvalidOperationException("The test server did not start.");

        // The stepper fills the kept steps past their capacity, so the reader meets both a growing
        // count and a ring that wraps, as a stats timer does after a few minutes of play.
        var steps = 60 * 60 * 5 + 5_000;
        // Shared by both threads through the lambda's closure, hence the Volatile calls on each
        // side.
        var abandon = false;
        var stepper = new Thread(() =>
        {
            for (var i = 0; i < steps && !Volatile.Read(ref abandon); i++)
                server.Step();
        });
        stepper.Start();
        var reads = 0;
        try
        {
            while (stepper.IsAlive)
            {
                Assert.StartsWith("ticks ", ServerProgram.StatsLine(server), StringComparison.Ordinal);
                reads++;
            }
        }
        finally
        {
            // A failed read must not leave the stepper running into a disposed server.
            Volatile.Write(ref abandon, true);
            // Join has to finish before the method ends, because the using declaration then
            // disposes the server.
            stepper.Join();
        }

        // Guards against a stepper that ended before the first read, which would leave the loop
        // empty and the test proving nothing.
        Assert.True(reads > 0);
        // Of 23,000 steps only the capacity of 18,000 is kept, which is five minutes at 60 steps a
        // second.
        Assert.Equal(60 * 60 * 5, server.TickTimes.Count);
        Assert.StartsWith($"ticks {60 * 60 * 5} ", ServerProgram.StatsLine(server), StringComparison.Ordinal);
    }

    [Fact]
    public void Percentiles_read_under_concurrent_adds_stay_within_what_was_added()
    {
        var times = new TickTimes();
        var writer = new Thread(() =>
        {
            // Adds run through 1 to 100 microseconds over and over, which gives the bounds used
            // below.
            for (var i = 0; i < 400_000; i++)
                times.Add(TimeSpan.FromMicroseconds(1 + (i % 100)));
        });
        writer.Start();
        while (writer.IsAlive)
        {
            // Both percentiles in the last range check must come from one snapshot. Read from the
            // live object, the 99th could be taken before an add and the 100th after it.
            var snapshot = times.Snapshot();
            // The writer may not have added anything yet, and an empty snapshot has no value
            // within the range.
            if (snapshot.Count == 0)
                continue;
            Assert.InRange(snapshot.Percentile(50), 1, 100);
            Assert.InRange(snapshot.Percentile(100), snapshot.Percentile(99), 100);
        }
        writer.Join();
        Assert.Equal(100, times.Percentile(100));
        Assert.Equal(1, times.Percentile(0));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_prints_the_usage_and_no_error(string flag)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();

        var code = ServerProgram.Run([flag], new MatchServerSettings(), new Vexa.Match.MatchLog(), output, errors, CancellationToken.None);

        Assert.Equal(0, code);
        Assert.Equal(ServerProgram.Usage + Environment.NewLine, output.ToString());
        Assert.Equal("", errors.ToString());
    }

    [Fact]
    public void An_unknown_option_is_named_with_the_usage_on_the_error_stream()
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();

        var code = ServerProgram.Run(["--frobnicate"], new MatchServerSettings(), new Vexa.Match.MatchLog(), output, errors, CancellationToken.None);

        // Exit code 2 marks a command line that cannot be read, and standard output stays empty.
        Assert.Equal(2, code);
        Assert.Contains("Cannot read the option '--frobnicate'.", errors.ToString(), StringComparison.Ordinal);
        Assert.Equal("", output.ToString());
    }
}
