namespace Vexa.Desktop.Tests.Window;

/// <summary>
/// A temporary folder for one window test (profile, automation file, screenshots). It is removed
/// on dispose when the test went well, and kept, with a line naming it, when an assertion or a
/// wait failed while it was open, so the screenshots and the log can be looked at.
/// </summary>
internal sealed class WindowTestFolder : IDisposable
{
    private static long _failures;
    private readonly long _failuresAtStart;

    static WindowTestFolder()
    {
        // xunit gives a test no word of its outcome, so assertion failures are counted as they are thrown.
        // Tests run side by side: a failure elsewhere keeps this folder too, which costs only disk.
        AppDomain.CurrentDomain.FirstChanceException += (_, e) =>
        {
            if (e.Exception is Xunit.Sdk.XunitException)
            {
                Interlocked.Increment(ref _failures);
            }
        };
    }

    private WindowTestFolder(string path)
    {
        FullPath = path;
        _failuresAtStart = Interlocked.Read(ref _failures);
    }

    public string FullPath { get; }

    public static WindowTestFolder Create(string prefix = "vexa-window-") =>
        new(Directory.CreateTempSubdirectory(prefix).FullName);

    /// <summary>Counts a failure the session found itself (a wait that timed out, a program that quit).</summary>
    public static void NoteFailure() => Interlocked.Increment(ref _failures);

    public void Dispose()
    {
        if (Interlocked.Read(ref _failures) != _failuresAtStart)
        {
            Console.WriteLine($"window test: kept {FullPath} for a look at what went wrong");
            return;
        }
        try
        {
            Directory.Delete(FullPath, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.WriteLine($"window test: could not remove {FullPath}: {ex.Message}");
        }
    }
}
