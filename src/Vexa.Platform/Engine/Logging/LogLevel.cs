/*
 * Orders log levels by rising severity, so comparing values ranks them.
 */
namespace Vexa.Platform.Engine.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
