namespace Vexa.Engine.Logging;

/// <summary>A line as a <see cref="CaptureSink"/> keeps it.</summary>
public readonly record struct LogLine(LogLevel Level, string Text)
{
    public override string ToString() => LogLevelNames.Prefix(Level) + " " + Text;
}
