/*
 * Guards its sink list with a lock and writes from a snapshot, so sinks can change during logging.
 */
namespace Vexa.Engine.Logging;

/// <summary>A set of sinks; every line goes to each of them in order.</summary>
public sealed class Logger
{
    private readonly List<ILogSink> _sinks = [];
    private readonly Lock _gate = new();

    public void AddSink(ILogSink sink)
    {
        lock (_gate)
        {
            _sinks.Add(sink);
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate)
        {
            // Drops one entry, so a sink added twice still gets lines once.
            _sinks.Remove(sink);
        }
    }

    public void Write(LogLevel level, string message)
    {
        ILogSink[] sinks;
        lock (_gate)
        {
            // Copied so sinks run outside the lock; one removed meanwhile may still get this line.
            sinks = [.. _sinks];
        }
        foreach (var sink in sinks)
        {
            sink.Write(level, message);
        }
    }
}
