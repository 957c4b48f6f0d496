/*
 * Exercises the log sink that writes to disk: line format, rolling by size, appending after a
 * restart and giving up quietly when the folder is unusable. Each test works in its own temporary
 * folder, removed by Dispose, and most pass a fixed clock. The last test goes through LogSetup
 * instead, to check the standard wiring.
 */
using Vexa.Engine.Logging;
using Vexa.Engine.Storage;
using Vexa.Engine.Tests.Storage;

namespace Vexa.Engine.Tests.Logging;

public sealed class RotatingFileSinkTests : IDisposable
{
    /// <summary>
    /// A fixed time with zero offset makes the expected timestamps exact on any machine.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Lines_carry_the_time_and_level_and_go_to_vexa_log()
    {
        using var sink = new RotatingFileSink(_folder.File("logs"), now: () => Noon);

        sink.Write(LogLevel.Info, "started");
        sink.Write(LogLevel.Error, "Error: Cannot connect to destination host");

        Assert.Equal(_folder.File("logs/vexa.log"), sink.CurrentPath);
        Assert.Equal(
            ["2026-12-23 12:00:00.000 [info] started", "2026-12-23 12:00:00.000 [error] Error: Cannot connect to destination host"],
            File.ReadAllLines(sink.CurrentPath));
    }

    [Fact]
    public void The_file_rolls_at_its_size_and_only_the_newest_old_files_are_kept()
    {
        using var sink = new RotatingFileSink(_folder.Path, maxBytes: 256, keepFiles: 2, now: () => Noon);
        var line = new string('x', 90);

        for (var i = 0; i < 10; i++)
            sink.Write(LogLevel.Info, i + line);

        Assert.Equal(["vexa.1.log", "vexa.2.log", "vexa.log"], _folder.Files());
        Assert.All(_folder.Files(), f => Assert.True(new FileInfo(_folder.File(f)).Length <= 256));
        Assert.StartsWith("9", Message(File.ReadAllLines(sink.CurrentPath)[^1]), StringComparison.Ordinal);
        var newestOld = File.ReadAllLines(sink.OldPath(1));
        var oldest = File.ReadAllLines(sink.OldPath(2));
        // Messages start with their single-digit number, so ordinal comparison follows writing
        // order: the last line of file 2 must come before the first of file 1.
        Assert.True(string.CompareOrdinal(Message(oldest[^1]), Message(newestOld[0])) < 0);
    }

    private static string Message(string line) => line[(line.IndexOf("] ", StringComparison.Ordinal) + 2)..];

    [Fact]
    public void Writing_goes_on_after_a_restart_in_the_same_file()
    {
        // The first sink is disposed before the second opens the same file, as in a real restart.
        using (var first = new RotatingFileSink(_folder.Path, now: () => Noon))
            first.Write(LogLevel.Info, "one");
        using (var second = new RotatingFileSink(_folder.Path, now: () => Noon))
            second.Write(LogLevel.Warning, "two");

        Assert.Equal(2, File.ReadAllLines(_folder.File("vexa.log")).Length);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_stops_file_logging_without_throwing()
    {
        // A plain file at the folder's path makes creating the folder fail whatever rights the
        // test runs with.
        var blocker = _folder.File("not-a-folder");
        File.WriteAllText(blocker, "a file where the log folder should be");
        using var sink = new RotatingFileSink(blocker);

        sink.Write(LogLevel.Info, "first");
        sink.Write(LogLevel.Info, "second");

        Assert.Equal("a file where the log folder should be", File.ReadAllText(blocker));
    }

    [Fact]
    public void The_standard_setup_writes_to_the_logs_folder_until_removed()
    {
        var folders = new UserFolders(_folder.File("data"), _folder.File("config"));
        var logger = new Logger();

        // Disposing the setup detaches the file sink, so the next write leaves no line behind.
        using (LogSetup.Install(logger, folders, console: false))
            logger.Write(LogLevel.Warning, "kept");
        logger.Write(LogLevel.Warning, "not kept");

        var lines = File.ReadAllLines(Path.Combine(folders.LogsFolder, "vexa.log"));
        Assert.Single(lines);
        Assert.EndsWith("[warn] kept", lines[0], StringComparison.Ordinal);
    }
}
