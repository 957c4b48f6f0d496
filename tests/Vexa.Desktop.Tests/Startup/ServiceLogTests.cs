/*
 * Follows a log line from the account service into the game's log. GameLogLines.Configure makes a
 * logging builder write to a text writer, and ServiceProcess.Forward turns each written line into
 * an entry of the engine's Logger. A StringWriter takes the place of standard error, so no second
 * program runs: the first test hosts the service in this process, the others log through a plain
 * LoggerFactory. Each test logs first, then forwards the text, then checks what the CaptureSink
 * holds.
 */
using Microsoft.Extensions.Logging;
using Vexa.AccountService;
using Vexa.AccountService.Host;
using Vexa.Desktop.Startup;
using Vexa.Engine.Logging;
using GameLevel = Vexa.Engine.Logging.LogLevel;

namespace Vexa.Desktop.Tests.Startup;

public sealed class ServiceLogTests
{
    private static (Logger Logger, CaptureSink Lines) GameLog()
    {
        var lines = new CaptureSink();
        var logger = new Logger();
        logger.AddSink(lines);
        return (logger, lines);
    }

    /// <summary>What the service program wrote to its standard error, read back as the game reads it.</summary>
    private static void ForwardAll(StringWriter written, Logger logger)
    {
        // Forward takes one line without its ending. Splitting drops the empty piece after the
        // last line break, and the trim removes the '\r' that a Windows line ending leaves behind.
        foreach (var line in written.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            ServiceProcess.Forward(line.TrimEnd('\r'), logger);
        }
    }

    [Fact]
    public async Task The_embedded_service_warnings_reach_the_game_log()
    {
        var (logger, lines) = GameLog();
        var written = new StringWriter();
        var folder = Directory.CreateTempSubdirectory("vexa-service-log-");
        try
        {
            var options = AccountServiceStartOptions.ForEmbeddedGame("a test secret of some length", "1.0", folder.FullName);
            // Few iterations make the service warn as it starts: a real warning from the real service.
            options.Accounts.PasswordIterations = 1000;
            // The host may log from several threads and a StringWriter is not thread-safe, so the
            // service writes through a synchronized wrapper around it.
            options.ConfigureLogging = logging => GameLogLines.Configure(logging, TextWriter.Synchronized(written));

            await using (await AccountServiceHost.StartAsync(options))
            {
                ForwardAll(written, logger);
                Assert.Contains(lines.TextsAt(GameLevel.Warning), t => t.StartsWith("Account service (", StringComparison.Ordinal) && t.Contains("1000 iterations", StringComparison.Ordinal));
                // Information lines (the storage line) stay out of the game's log.
                Assert.DoesNotContain(lines.Lines, l => l.Text.Contains("schema version", StringComparison.Ordinal));
            }
        }
        finally
        {
            // Pooled SQLite connections keep the database file open after the service has stopped,
            // and on Windows an open file would make the folder's deletion fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            folder.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData(Microsoft.Extensions.Logging.LogLevel.Warning, GameLevel.Warning)]
    [InlineData(Microsoft.Extensions.Logging.LogLevel.Error, GameLevel.Error)]
    [InlineData(Microsoft.Extensions.Logging.LogLevel.Critical, GameLevel.Error)]
    public void Levels_map_and_faults_keep_their_message(Microsoft.Extensions.Logging.LogLevel level, GameLevel expected)
    {
        var (logger, lines) = GameLog();
        var written = new StringWriter();
        using var factory = LoggerFactory.Create(b => GameLogLines.Configure(b, written));

        factory.CreateLogger("Vexa.AccountService.Endpoints.SupportApi").Log(level, new InvalidOperationException("disk full"), "Saving ticket {Id} failed", 7);
        factory.CreateLogger("Vexa.AccountService.Endpoints.SupportApi").LogInformation("not shown");
        ForwardAll(written, logger);

        // A single entry also proves that the information line was held back.
        var line = Assert.Single(lines.Lines);
        Assert.Equal(expected, line.Level);
        // The category is cut to its last part, SupportApi, {Id} is filled in with 7, and the
        // exception follows as its short type name and message.
        Assert.Equal("Account service (SupportApi): Saving ticket 7 failed InvalidOperationException: disk full", line.Text);
    }

    [Fact]
    public void A_message_over_several_lines_stays_one_entry_and_words_without_a_level_count_as_errors()
    {
        var (logger, lines) = GameLog();
        var written = new StringWriter();
        using var factory = LoggerFactory.Create(b => GameLogLines.Configure(b, written));

        factory.CreateLogger("Storage").LogWarning("first line\nsecond line");
        ForwardAll(written, logger);
        ServiceProcess.Forward("Unhandled exception. System.IO.IOException: disk full", logger);

        // The line break inside the message has become a space. Left in, it would make "second
        // line" a line of its own with no level, which would count as an error like the unhandled
        // exception here.
        Assert.Equal(
            [(GameLevel.Warning, "Account service (Storage): first line second line"), (GameLevel.Error, "Account service: Unhandled exception. System.IO.IOException: disk full")],
            lines.Lines.Select(l => (l.Level, l.Text)));
    }
}
