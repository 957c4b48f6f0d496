namespace Vexa.Engine.Logging;

/// <summary>
/// The game's log. Lines go to the sinks of the ambient logger: the one a test or a
/// running world installed with <see cref="Use"/>, or the process-wide default.
/// </summary>
public static class Log
{
    private static readonly AsyncLocal<Logger?> Ambient = new();

    public static Logger Default { get; } = new();

    public static Logger Current => Ambient.Value ?? Default;

    /// <summary>Routes log lines of this flow (a test, the main loop) to <paramref name="logger"/> until disposed.</summary>
    public static IDisposable Use(Logger logger)
    {
        var previous = Ambient.Value;
        Ambient.Value = logger;
        return new Restore(previous);
    }

    public static void Info(string message) => Current.Write(LogLevel.Info, message);

    public static void Warning(string message) => Current.Write(LogLevel.Warning, message);

    public static void Error(string message) => Current.Write(LogLevel.Error, message);

    private sealed class Restore(Logger? previous) : IDisposable
    {
        public void Dispose() => Ambient.Value = previous;
    }
}
