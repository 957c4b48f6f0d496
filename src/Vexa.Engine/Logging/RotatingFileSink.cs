using System.Globalization;
using System.Text;

namespace Vexa.Engine.Logging;

/// <summary>
/// Appends lines to <c>vexa.log</c> in a folder (normally <c>&lt;data&gt;/logs</c>). When the file
/// would grow past <see cref="MaxBytes"/> it is renamed to <c>vexa.1.log</c> (older ones shift up)
/// and a fresh file started; only <see cref="KeepFiles"/> old files are kept. A disk that refuses
/// to be written is reported once on standard error and then ignored: the log must never take
/// the game down.
/// </summary>
public sealed class RotatingFileSink : ILogSink, IDisposable
{
    private readonly Lock _gate = new();
    private readonly Func<DateTimeOffset> _now;
    private FileStream? _stream;
    private bool _failed;

    public RotatingFileSink(string folder, long maxBytes = 4 * 1024 * 1024, int keepFiles = 5, string baseName = "vexa", Func<DateTimeOffset>? now = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 256);
        ArgumentOutOfRangeException.ThrowIfNegative(keepFiles);
        Folder = folder;
        MaxBytes = maxBytes;
        KeepFiles = keepFiles;
        BaseName = baseName;
        _now = now ?? (() => DateTimeOffset.UtcNow);
    }

    public string Folder { get; }

    public long MaxBytes { get; }

    public int KeepFiles { get; }

    public string BaseName { get; }

    /// <summary>The file being written now.</summary>
    public string CurrentPath => Path.Combine(Folder, BaseName + ".log");

    /// <summary>The path of the <paramref name="generation"/>-th older file (1 = the most recent).</summary>
    public string OldPath(int generation) => Path.Combine(Folder, BaseName + "." + generation.ToString(CultureInfo.InvariantCulture) + ".log");

    public void Write(LogLevel level, string message)
    {
        var line = _now().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + LogLevelNames.Prefix(level) + " " + message + "\n";
        var bytes = Encoding.UTF8.GetBytes(line);
        lock (_gate)
        {
            if (_failed)
                return;
            try
            {
                var stream = Open();
                if (stream.Length > 0 && stream.Length + bytes.Length > MaxBytes)
                {
                    Roll();
                    stream = Open();
                }
                stream.Write(bytes);
                stream.Flush();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _failed = true;
                CloseStream();
                Console.Error.WriteLine($"[error] log file {CurrentPath} cannot be written, file logging stops: {ex.Message}");
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            CloseStream();
        }
    }

    private FileStream Open()
    {
        if (_stream is not null)
            return _stream;
        Directory.CreateDirectory(Folder);
        _stream = new FileStream(CurrentPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        return _stream;
    }

    private void Roll()
    {
        CloseStream();
        if (KeepFiles == 0)
        {
            File.Delete(CurrentPath);
            return;
        }
        File.Delete(OldPath(KeepFiles));
        for (var generation = KeepFiles - 1; generation >= 1; generation--)
        {
            if (File.Exists(OldPath(generation)))
                File.Move(OldPath(generation), OldPath(generation + 1));
        }
        File.Move(CurrentPath, OldPath(1));
    }

    private void CloseStream()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
