namespace Vexa.Match;

public enum MatchLogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// Where the match code writes its lines: a match server's console, the game's log when the game
/// hosts or plays a match, nowhere in a test that does not listen. Lines may come from the stepping
/// thread and a server's fleet tasks at once; the writer is called as they come.
/// </summary>
public sealed class MatchLog(Action<MatchLogLevel, string>? write = null)
{
    public void Info(string message) => write?.Invoke(MatchLogLevel.Info, message);

    public void Warning(string message) => write?.Invoke(MatchLogLevel.Warning, message);

    public void Error(string message) => write?.Invoke(MatchLogLevel.Error, message);
}
