namespace Vexa.Engine.Logging;

/// <summary>
/// Writes each line to the console with its level prefix; warnings and errors go to standard
/// error so an operator piping the output still sees them.
/// </summary>
public sealed class ConsoleSink : ILogSink
{
    private readonly TextWriter _out;
    private readonly TextWriter _error;
    private readonly Lock _gate = new();

    public ConsoleSink()
        : this(Console.Out, Console.Error)
    {
    }

    public ConsoleSink(TextWriter output, TextWriter error)
    {
        _out = output ?? throw new ArgumentNullException(nameof(output));
        _error = error ?? throw new ArgumentNullException(nameof(error));
    }

    public void Write(LogLevel level, string message)
    {
        var writer = level == LogLevel.Info ? _out : _error;
        lock (_gate)
        {
            writer.WriteLine(LogLevelNames.Prefix(level) + " " + message);
        }
    }
}
