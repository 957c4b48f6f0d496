/*
 * Tests the writer that puts the automation view on disk for another program to read. A document
 * is offered with the current time in seconds; the writer numbers it, writes it if it differs from
 * the last one and says whether it wrote. The tests use real files and pass the time in, so none
 * of them has to wait.
 */
using Vexa.Desktop.Automation;

namespace Vexa.Desktop.Tests.Automation;

public sealed class AutomationWriterTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets a folder of its own. It is not
    /// created here: the writer has to do that on its first write.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vexa-auto-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(_folder, "view.json");

    /// <summary>
    /// Leaves the sequence number unset, since the writer gives it; two calls with the same text
    /// thus describe the same view.
    /// </summary>
    private static AutomationDocument Doc(string text) => new()
    {
        WindowWidth = 1280,
        WindowHeight = 720,
        Scenes = ["showcase"],
        Elements = [new AutomationElement { Path = "Canvas/Title", Kind = "label", Rect = new AutomationRect(10, 20, 300, 40), Text = text }],
    };

    [Fact]
    public void The_first_document_is_written_whole_and_reads_back()
    {
        var writer = new AutomationWriter(FilePath);

        Assert.True(writer.Offer(Doc("Hello"), now: 0));

        var read = AutomationJson.Deserialize(File.ReadAllText(FilePath));
        Assert.NotNull(read);
        Assert.Equal(1, read.Sequence);
        Assert.Equal("Hello", read.Elements.Single().Text);
        Assert.Equal(new AutomationRect(10, 20, 300, 40), read.Elements.Single().Rect);
        // A leftover temporary file would mean the finished document was not moved into place.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void An_unchanged_view_is_not_written_again()
    {
        var writer = new AutomationWriter(FilePath);
        writer.Offer(Doc("Hello"), now: 0);
        var stamp = File.GetLastWriteTimeUtc(FilePath);

        Assert.False(writer.Offer(Doc("Hello"), now: 1));

        Assert.Equal(1, writer.Writes);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(FilePath));
    }

    [Fact]
    public void A_changed_view_replaces_the_file_with_the_next_sequence_number()
    {
        var writer = new AutomationWriter(FilePath);
        writer.Offer(Doc("Hello"), now: 0);

        Assert.True(writer.Offer(Doc("Bye"), now: 1));

        var read = AutomationJson.Deserialize(File.ReadAllText(FilePath))!;
        Assert.Equal(2, read.Sequence);
        Assert.Equal("Bye", read.Elements.Single().Text);
    }

    /// <summary>
    /// The gap is 0.1 s and its end counts: 0.05 s after the last offer is too early, exactly 0.1 s
    /// is due.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.05, false)]
    [InlineData(0.0, 0.1, true)]
    [InlineData(5.0, 5.25, true)]
    public void Checks_come_at_most_ten_times_a_second(double last, double now, bool due)
    {
        var writer = new AutomationWriter(FilePath);
        writer.Offer(Doc("x"), last);

        Assert.Equal(due, writer.IsDue(now));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_logged_and_the_game_goes_on()
    {
        Directory.CreateDirectory(_folder);
        // A path that runs through a plain file cannot be created whatever rights the test runs
        // with, which a read-only folder would not ensure.
        var blocker = Path.Combine(_folder, "blocked");
        File.WriteAllText(blocker, "a file where a folder should be");
        var writer = new AutomationWriter(Path.Combine(blocker, "view.json"));

        Assert.False(writer.Offer(Doc("Hello"), now: 0));
        Assert.Equal(0, writer.Writes);
    }

    public void Dispose()
    {
        // The folder is missing if a test failed before anything was written; deleting it then
        // would throw and add a second error.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }
}
