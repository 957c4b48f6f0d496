using Vexa.Protocol;
using HostLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Vexa.AccountService.Host;

/// <summary>
/// Writes the service's warnings and errors as one line each, a level word first, for the game
/// that runs this program to file in its own log ("warning Account service (SupportApi): ...").
/// The provider keeps its own floor, since the service's settings may lower the host's.
/// </summary>
public sealed class GameLogLines(TextWriter lines, HostLevel minimum = HostLevel.Warning) : ILoggerProvider
{
    public static void Configure(ILoggingBuilder logging, TextWriter lines)
    {
        ArgumentNullException.ThrowIfNull(logging);
        logging.ClearProviders();
        logging.SetMinimumLevel(HostLevel.Warning);
        logging.AddProvider(new GameLogLines(lines));
    }

    public ILogger CreateLogger(string categoryName) => new Writer(lines, ShortName(categoryName), minimum);

    public void Dispose()
    {
    }

    /// <summary>A message on one line: the game reads a line as one entry.</summary>
    public static string OneLine(string text) =>
        (text ?? "").ReplaceLineEndings(" ");

    // "Vexa.AccountService.Endpoints.SupportApi" reads better in a game log as "SupportApi".
    private static string ShortName(string category)
    {
        var dot = category.LastIndexOf('.');
        return dot >= 0 && dot < category.Length - 1 ? category[(dot + 1)..] : category;
    }

    private sealed class Writer(TextWriter lines, string category, HostLevel minimum) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(HostLevel logLevel) => logLevel is not HostLevel.None && logLevel >= minimum;

        public void Log<TState>(HostLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            ArgumentNullException.ThrowIfNull(formatter);
            if (!IsEnabled(logLevel))
            {
                return;
            }
            var text = "Account service (" + category + "): " + formatter(state, exception);
            if (exception is not null)
            {
                text += " " + exception.GetType().Name + ": " + exception.Message;
            }
            var word = logLevel switch
            {
                HostLevel.Error or HostLevel.Critical => EmbeddedServiceHandover.ErrorWord,
                HostLevel.Warning => EmbeddedServiceHandover.WarningWord,
                _ => EmbeddedServiceHandover.InfoWord,
            };
            lines.WriteLine(word + OneLine(text));
            lines.Flush();
        }
    }
}
