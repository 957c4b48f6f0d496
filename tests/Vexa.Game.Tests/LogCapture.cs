using Vexa.Platform.Engine.Logging;

namespace Vexa.Game.Tests;

/// <summary>Collects the log lines written while it is in use.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly IDisposable _scope;
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    public LogCapture()
    {
        var logger = new Logger();
        logger.AddSink(this);
        _scope = Log.Use(logger);
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _lines;

    public IEnumerable<string> Messages => _lines.Select(l => l.Message);

    public void Write(LogLevel level, string message) => _lines.Add((level, message));

    public bool Has(LogLevel level, string message) => _lines.Contains((level, message));

    public void Dispose() => _scope.Dispose();
}
