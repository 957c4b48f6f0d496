using Vexa.Engine.Logging;

namespace Vexa.Desktop.Automation;

/// <summary>
/// Keeps the automation file up to date: at most ten checks a second, and a write only
/// when the visible state differs from the last one written. The file is replaced in one
/// rename, so a reader never sees half a document.
/// </summary>
public sealed class AutomationWriter
{
    public const double MinInterval = 0.1;

    private readonly string _path;
    private readonly string _temp;
    private byte[] _last = [];
    private double _lastCheck = double.NegativeInfinity;
    private long _sequence;
    private bool _failureReported;

    public AutomationWriter(string path)
    {
        _path = Path.GetFullPath(path);
        _temp = _path + ".tmp";
    }

    public string FilePath => _path;

    public long Writes => _sequence;

    /// <summary>True when enough time passed since the last check for another one.</summary>
    public bool IsDue(double now) => now - _lastCheck >= MinInterval;

    /// <summary>Writes <paramref name="document"/> if it differs from the last written one. Returns true when the file was replaced.</summary>
    public bool Offer(AutomationDocument document, double now)
    {
        _lastCheck = now;
        var content = AutomationJson.Serialize(document with { Sequence = 0 });
        if (content.AsSpan().SequenceEqual(_last))
        {
            return false;
        }
        try
        {
            var directory = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }
            var numbered = AutomationJson.Serialize(document with { Sequence = _sequence + 1 });
            using (var stream = new FileStream(_temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(numbered);
                stream.Flush(flushToDisk: true);
            }
            File.Move(_temp, _path, overwrite: true);
            _last = content;
            _sequence++;
            _failureReported = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_failureReported)
            {
                Log.Warning($"Automation: could not write {_path}: {ex.Message}");
                _failureReported = true;
            }
            return false;
        }
    }
}
