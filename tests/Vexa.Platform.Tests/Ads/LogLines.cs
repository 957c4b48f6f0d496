/*
 * Keeps log lines in memory for tests to read, with one lock shared by writing and reading.
 */
using Vexa.Platform.Engine.Logging;

namespace Vexa.Platform.Tests.Ads;

public sealed class LogLines : ILogSink
{
    private readonly Lock _gate = new();
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    /// <summary>
    /// A copy, so later writes do not change a list already handed out.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Lines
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
            _lines.Add((level, message));
        }
    }
}
