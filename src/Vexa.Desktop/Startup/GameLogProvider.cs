using Microsoft.Extensions.Logging;
using Vexa.Engine.Logging;
using GameLevel = Vexa.Engine.Logging.LogLevel;
using HostLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Vexa.Desktop.Startup;

/// <summary>
/// Hands the embedded account service's log lines to the game's log, so its warnings and errors
/// land in the same file as the game's own. The service logs from its own threads, where the
/// game's ambient logger is not set: the logger is taken once, when the service starts. The
/// provider keeps its own floor, since the service's settings may lower the host's.
/// </summary>
public sealed class GameLogProvider(Logger logger, HostLevel minimum = HostLevel.Warning) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Forwarder(logger, ShortName(categoryName), minimum);

    public void Dispose()
    {
    }

    // "Vexa.AccountService.Endpoints.SupportApi" reads better in a game log as "SupportApi".
    private static string ShortName(string category)
    {
        var dot = category.LastIndexOf('.');
        return dot >= 0 && dot < category.Length - 1 ? category[(dot + 1)..] : category;
    }

    private sealed class Forwarder(Logger logger, string category, HostLevel minimum) : ILogger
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
            var level = logLevel switch
            {
                HostLevel.Error or HostLevel.Critical => GameLevel.Error,
                HostLevel.Warning => GameLevel.Warning,
                _ => GameLevel.Info,
            };
            logger.Write(level, text);
        }
    }
}
