namespace Vexa.MatchServer;

public enum ServerLogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// Where the server's lines go: the host program's console, the game's log when the game hosts a
/// match, nowhere in a test that does not listen. Lines may come from the stepping thread and the
/// fleet client's tasks at once; the writer is called as they come.
/// </summary>
public sealed class ServerLog(Action<ServerLogLevel, string>? write = null)
{
    public void Info(string message) => write?.Invoke(ServerLogLevel.Info, message);

    public void Warning(string message) => write?.Invoke(ServerLogLevel.Warning, message);

    public void Error(string message) => write?.Invoke(ServerLogLevel.Error, message);
}
