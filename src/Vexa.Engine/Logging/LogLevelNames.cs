namespace Vexa.Engine.Logging;

/// <summary>The short prefix each level carries in text sinks.</summary>
public static class LogLevelNames
{
    public static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Info => "[info]",
        LogLevel.Warning => "[warn]",
        LogLevel.Error => "[error]",
        _ => "[" + level + "]",
    };
}
