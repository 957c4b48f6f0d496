/*
 * Hands out loggers that all append to one shared queue, so lines from different categories stay
 * in the order they were queued and concurrent writers need no lock.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Vexa.AccountService.Tests.Support;

/// <summary>Keeps every log line the service writes, at every level, for tests that read them.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    private readonly ConcurrentQueue<string> lines = new();

    /// <summary>
    /// A snapshot: lines logged after the call do not appear in it.
    /// </summary>
    public IReadOnlyCollection<string> Lines => lines.ToArray();

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, lines);

    public void Dispose()
    {
    }

    private sealed class Logger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Without an exception the line ends in a space, so match by content, not whole-line
        /// equality.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
