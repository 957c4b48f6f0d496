namespace Vexa.Engine.Logging;

/// <summary>
/// Keeps every line in memory so a test can ask what was logged. Safe to write from any thread.
/// <code>
/// var capture = new CaptureSink();
/// using var scope = capture.Install();
/// ... code under test ...
/// Assert.True(capture.Contains(LogLevel.Warning, "Can't parse"));
/// </code>
/// </summary>
public sealed class CaptureSink : ILogSink
{
    private readonly List<LogLine> _lines = [];
    private readonly Lock _gate = new();

    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_gate)
            {
                return [.. _lines];
            }
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            _lines.Add(new LogLine(level, message));
        }
    }

    /// <summary>True when a line of <paramref name="level"/> contains <paramref name="text"/> (ordinal).</summary>
    public bool Contains(LogLevel level, string text) =>
        Lines.Any(l => l.Level == level && l.Text.Contains(text, StringComparison.Ordinal));

    /// <summary>True when a line of any level contains <paramref name="text"/> (ordinal).</summary>
    public bool Contains(string text) => Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));

    public IReadOnlyList<string> TextsAt(LogLevel level) => [.. Lines.Where(l => l.Level == level).Select(l => l.Text)];

    public void Clear()
    {
        lock (_gate)
        {
            _lines.Clear();
        }
    }

    /// <summary>Routes the current flow's log to a fresh logger holding only this sink, until disposed.</summary>
    public IDisposable Install()
    {
        var logger = new Logger();
        logger.AddSink(this);
        return Log.Use(logger);
    }

    public override string ToString() => string.Join(Environment.NewLine, Lines);
}
