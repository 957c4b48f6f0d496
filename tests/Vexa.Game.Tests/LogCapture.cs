using Vexa.Engine.Logging;

namespace Vexa.Game.Tests;

/// <summary>Captures this test's log lines and answers exact-line questions about them.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly IDisposable _scope;

    public LogCapture() => _scope = Sink.Install();

    public CaptureSink Sink { get; } = new();

    public IEnumerable<string> Messages => Sink.Lines.Select(l => l.Text);

    public bool Has(LogLevel level, string message) => Sink.Lines.Contains(new LogLine(level, message));

    public void Dispose() => _scope.Dispose();
}
