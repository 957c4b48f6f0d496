using Vexa.Engine.Storage;

namespace Vexa.Engine.Logging;

/// <summary>The log the programs start with: the console and <c>&lt;data&gt;/logs/vexa.log</c>.</summary>
public static class LogSetup
{
    /// <summary>Adds the console sink (unless <paramref name="console"/> is false) and the rotating file
    /// sink to <paramref name="logger"/>; disposing the result removes them and closes the file.</summary>
    public static IDisposable Install(Logger logger, UserFolders folders, bool console = true, long maxFileBytes = 4 * 1024 * 1024, int keepFiles = 5)
    {
        ArgumentNullException.ThrowIfNull(logger);
        ArgumentNullException.ThrowIfNull(folders);
        var consoleSink = console ? new ConsoleSink() : null;
        var fileSink = new RotatingFileSink(folders.LogsFolder, maxFileBytes, keepFiles);
        if (consoleSink is not null)
            logger.AddSink(consoleSink);
        logger.AddSink(fileSink);
        return new Installed(logger, consoleSink, fileSink);
    }

    private sealed class Installed(Logger logger, ConsoleSink? console, RotatingFileSink file) : IDisposable
    {
        public void Dispose()
        {
            if (console is not null)
                logger.RemoveSink(console);
            logger.RemoveSink(file);
            file.Dispose();
        }
    }
}
