/*
 * Makes itself the sink of a fresh logger and puts that logger in use until disposal, so a test
 * can read what was logged meanwhile.
 */
using Vexa.Engine.Logging;

namespace Vexa.Template.Tests.Ads;

/// <summary>Catches the log lines of one test's flow while it is not disposed.</summary>
public sealed class LogLines : ILogSink, IDisposable
{
    /// <summary>
    /// Guards the list, as lines may be written on one thread while the test reads on another.
    /// </summary>
    private readonly Lock _gate = new();
    private readonly List<(LogLevel Level, string Message)> _lines = [];
    private readonly IDisposable _scope;

    private LogLines()
    {
        var logger = new Logger();
        logger.AddSink(this);
        _scope = Log.Use(logger);
    }

    public static LogLines Capture() => new();

    public void Dispose() => _scope.Dispose();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (_gate)
            {
                // Returns a copy, so later writes cannot change the list while a test goes through
                // it.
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
