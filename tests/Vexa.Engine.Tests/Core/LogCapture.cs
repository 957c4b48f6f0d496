/*
 * Keeps log lines in memory so a test can assert on them; Install routes logging to this sink, and
 * the caller disposes the returned handle when finished.
 */
using Vexa.Engine.Logging;

namespace Vexa.Engine.Tests.Core;

/// <summary>Collects the log lines written by the code under test on this flow.</summary>
internal sealed class LogCapture : ILogSink
{
    private readonly Lock _gate = new();
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    public IReadOnlyList<string> Errors => Of(LogLevel.Error);

    public IReadOnlyList<string> Warnings => Of(LogLevel.Warning);

    public IDisposable Install()
    {
        var logger = new Logger();
        logger.AddSink(this);
        return Log.Use(logger);
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            _lines.Add((level, message));
        }
    }

    private List<string> Of(LogLevel level)
    {
        lock (_gate)
        {
            // Copied under the lock, so later writes do not alter a list already handed out.
            return [.. _lines.Where(l => l.Level == level).Select(l => l.Message)];
        }
    }
}
