namespace Vexa.Engine.Storage;

/// <summary>
/// Replaces a file so that a crash at any moment leaves either the old content or the new,
/// never a mix: the bytes go to a temporary file in the same folder (same volume, so the
/// rename is atomic), are flushed to the disk, and the temporary file is renamed over the target.
/// </summary>
public static class AtomicFile
{
    /// <summary>Temporary files are named <c>&lt;file&gt;.tmp-&lt;random&gt;</c>; leftovers of a crash match this.</summary>
    public const string TempMarker = ".tmp-";

    /// <param name="ownerOnly">On Unix, create the file readable and writable by its owner only (files holding a secret),
    /// so it is never readable by others, not even for a moment before a permission change.</param>
    public static void Write(string path, ReadOnlySpan<byte> content, bool ownerOnly = false) =>
        Write(path, content.ToArray(), static (s, b) => s.Write(b), ownerOnly);

    /// <summary>The same, with the write into the temporary file handed to <paramref name="writeContent"/>
    /// (a test makes it fail half-way).</summary>
    internal static void Write(string path, byte[] content, Action<Stream, byte[]> writeContent, bool ownerOnly = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temp = path + TempMarker + Guid.NewGuid().ToString("N")[..8];
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (ownerOnly && !OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            {
                writeContent(stream, content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Deletes temporary files a crashed write left beside <paramref name="path"/>; returns how many.</summary>
    public static int DeleteLeftovers(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(folder))
            return 0;
        var removed = 0;
        foreach (var leftover in Directory.EnumerateFiles(folder, Path.GetFileName(path) + TempMarker + "*"))
        {
            if (TryDelete(leftover))
                removed++;
        }
        return removed;
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
