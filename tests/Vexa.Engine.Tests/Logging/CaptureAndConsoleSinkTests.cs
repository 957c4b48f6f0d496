/*
 * Covers the sink that collects log lines in memory for tests and the one that prints them. The
 * first is tried both through the static Log while installed and by direct writes from several
 * threads.
 */
using Vexa.Engine.Logging;

namespace Vexa.Engine.Tests.Logging;

public sealed class CaptureAndConsoleSinkTests
{
    [Fact]
    public void The_capture_sink_keeps_lines_of_this_flow_in_order()
    {
        var capture = new CaptureSink();
        using (capture.Install())
        {
            Log.Info("one");
            Log.Warning("Can't parse this string: 4x");
            Log.Error("three");
        }
        // Written once the scope is disposed, so it must not reach the capture.
        Log.Info("after the scope");

        Assert.Equal([new LogLine(LogLevel.Info, "one"), new LogLine(LogLevel.Warning, "Can't parse this string: 4x"), new LogLine(LogLevel.Error, "three")], capture.Lines);
        Assert.True(capture.Contains(LogLevel.Warning, "Can't parse"));
        Assert.False(capture.Contains(LogLevel.Error, "Can't parse"));
        Assert.False(capture.Contains("after the scope"));
    }

    [Fact]
    public void The_capture_sink_takes_lines_from_many_threads()
    {
        var capture = new CaptureSink();

        Parallel.For(0, 1000, i => capture.Write(LogLevel.Info, "line " + i));

        // The texts all differ, so a count of 1000 shows that no line was lost or overwritten by a
        // parallel write.
        Assert.Equal(1000, capture.Lines.Select(l => l.Text).Distinct().Count());
        capture.Clear();
        Assert.Empty(capture.Lines);
    }

    [Fact]
    public void The_console_sink_prefixes_levels_and_sends_problems_to_standard_error()
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        // Passing in the writers lets the test read both streams without redirecting the process's
        // console. Info goes to the first, warnings and errors to the second.
        var sink = new ConsoleSink(output, error);

        sink.Write(LogLevel.Info, "ready");
        sink.Write(LogLevel.Warning, "careful");
        sink.Write(LogLevel.Error, "broken");

        Assert.Equal("[info] ready" + Environment.NewLine, output.ToString());
        Assert.Equal("[warn] careful" + Environment.NewLine + "[error] broken" + Environment.NewLine, error.ToString());
    }
}
