/*
 * Tags each log line; ConsoleSink sends all but Info to standard error.
 */
namespace Vexa.Engine.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
