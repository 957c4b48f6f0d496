using System.Globalization;
using System.Text;
using System.Text.Json;
using Vexa.Engine.Logging;

namespace Vexa.Engine.Storage;

/// <summary>
/// The device's small key/value store: text, int and float entries kept in one JSON file
/// (<c>&lt;data&gt;/prefs.json</c>). Writes change memory only; <see cref="Save"/> puts them on disk
/// atomically, and the game calls it after writes that matter (coins, owned weapons) and at exit.
/// A key holds one entry of one kind: writing an int over a text entry replaces it, and reading a
/// key as another kind than it holds gives the fallback.
/// <para>File format, one object per entry naming its kind; floats are kept as round-trip text so
/// every bit survives (and NaN or infinity can be stored):</para>
/// <code>{ "format": 1, "entries": { "ADS": { "text": "YES" }, "Weapon_AK": { "int": 1 }, "vol": { "float": "0.8" } } }</code>
/// <para>A damaged file is moved aside to <c>prefs.json.damaged-&lt;UTC time&gt;</c> with a warning and the
/// store starts empty; a damaged entry in a sound file is skipped with a warning. Nothing here throws
/// for bad content on disk.</para>
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    private const int Format = 1;

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private readonly Func<DateTimeOffset> _now;
    private bool _dirty;

    /// <summary>Opens (or starts) the store at <paramref name="filePath"/>, reading what is there.</summary>
    public PreferenceStore(string filePath, Func<DateTimeOffset>? now = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        _now = now ?? (() => DateTimeOffset.UtcNow);
        Load();
    }

    /// <summary>The store in <paramref name="folders"/>' data folder.</summary>
    public static PreferenceStore Open(UserFolders folders, Func<DateTimeOffset>? now = null)
    {
        ArgumentNullException.ThrowIfNull(folders);
        return new PreferenceStore(Path.Combine(folders.DataFolder, FileName), now);
    }

    public string FilePath { get; }

    /// <summary>True when memory holds changes that <see cref="Save"/> has not yet written.</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            lock (_gate)
            {
                return _dirty;
            }
        }
    }

    /// <summary>Where a damaged file was moved at start, or null when it read cleanly.</summary>
    public string? DamagedCopyPath { get; private set; }

    /// <summary>Replaces the write into the temporary file; tests use it to fail a save half-way.</summary>
    internal Action<Stream, byte[]> WriteContent { get; set; } = static (stream, bytes) => stream.Write(bytes);

    public IReadOnlyCollection<string> Keys
    {
        get
        {
            lock (_gate)
            {
                return [.. _entries.Keys];
            }
        }
    }

    public void SetText(string key, string value) => Set(key, new Entry(PreferenceKind.Text, value ?? string.Empty, 0, 0f));

    public void SetInt(string key, int value) => Set(key, new Entry(PreferenceKind.Int, null, value, 0f));

    public void SetFloat(string key, float value) => Set(key, new Entry(PreferenceKind.Float, null, 0, value));

    public string GetText(string key, string fallback = "") =>
        TryGet(key, PreferenceKind.Text, out var entry) ? entry.Text! : fallback;

    public int GetInt(string key, int fallback = 0) =>
        TryGet(key, PreferenceKind.Int, out var entry) ? entry.Int : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        TryGet(key, PreferenceKind.Float, out var entry) ? entry.Float : fallback;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _entries.ContainsKey(key);
        }
    }

    /// <summary>The kind of the entry under <paramref name="key"/>, or null when there is none.</summary>
    public PreferenceKind? KindOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _entries.TryGetValue(key, out var entry) ? entry.Kind : null;
        }
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_entries.Remove(key))
                _dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_entries.Count > 0)
                _dirty = true;
            _entries.Clear();
        }
    }

    /// <summary>
    /// Writes the store to its file atomically. A failure (full disk, no permission) leaves the
    /// previous file as it was, is logged as an error and returns false; the changes stay in memory
    /// and the next save tries again.
    /// </summary>
    public bool Save()
    {
        byte[] content;
        lock (_gate)
        {
            content = Serialize();
            try
            {
                AtomicFile.Write(FilePath, content, WriteContent);
                _dirty = false;
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Log.Error($"Preferences could not be saved to {FilePath}; the previous file is kept: {ex.Message}");
                return false;
            }
        }
    }

    /// <summary>Saves only when something changed since the last save.</summary>
    public bool SaveIfChanged() => !HasUnsavedChanges || Save();

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _entries[key] = entry;
            _dirty = true;
        }
    }

    private bool TryGet(string key, PreferenceKind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _entries.TryGetValue(key, out entry) && entry.Kind == kind;
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("format", Format);
            json.WriteStartObject("entries");
            foreach (var (key, entry) in _entries.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                json.WriteStartObject(key);
                switch (entry.Kind)
                {
                    case PreferenceKind.Text:
                        json.WriteString("text", entry.Text);
                        break;
                    case PreferenceKind.Int:
                        json.WriteNumber("int", entry.Int);
                        break;
                    default:
                        json.WriteString("float", entry.Float.ToString("R", CultureInfo.InvariantCulture));
                        break;
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void Load()
    {
        var removed = AtomicFile.DeleteLeftovers(FilePath);
        if (removed > 0)
            Log.Warning($"Preferences: removed {removed} unfinished save file(s) beside {FilePath}; the last complete save is used");
        if (!File.Exists(FilePath))
            return;

        byte[] content;
        try
        {
            content = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SetAside($"it cannot be read ({ex.Message})");
            return;
        }

        try
        {
            Parse(content);
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or DecoderFallbackException)
        {
            _entries.Clear();
            SetAside(ex.Message);
        }
    }

    private void Parse(byte[] content)
    {
        using var document = JsonDocument.Parse(content);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("it has no \"entries\" object");
        if (root.TryGetProperty("format", out var format) && (!format.TryGetInt32(out var version) || version > Format))
            throw new InvalidDataException($"its format {format} is not one this game reads");

        foreach (var property in entries.EnumerateObject())
        {
            if (TryReadEntry(property.Value, out var entry))
                _entries[property.Name] = entry;
            else
                Log.Warning($"Preferences: entry \"{property.Name}\" in {FilePath} is not a text, int or float entry and was skipped");
        }
    }

    private static bool TryReadEntry(JsonElement element, out Entry entry)
    {
        entry = default;
        if (element.ValueKind != JsonValueKind.Object)
            return false;
        using var members = element.EnumerateObject();
        if (!members.MoveNext())
            return false;
        var member = members.Current;
        if (members.MoveNext())
            return false;
        switch (member.Name)
        {
            case "text" when member.Value.ValueKind == JsonValueKind.String:
                entry = new Entry(PreferenceKind.Text, member.Value.GetString()!, 0, 0f);
                return true;
            case "int" when member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out var i):
                entry = new Entry(PreferenceKind.Int, null, i, 0f);
                return true;
            case "float" when member.Value.ValueKind == JsonValueKind.String
                && float.TryParse(member.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f):
                entry = new Entry(PreferenceKind.Float, null, 0, f);
                return true;
            // A hand-edited file may hold a float as a plain number; that is as good.
            case "float" when member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetSingle(out var n) && float.IsFinite(n):
                entry = new Entry(PreferenceKind.Float, null, 0, n);
                return true;
            default:
                return false;
        }
    }

    private void SetAside(string reason)
    {
        var aside = FilePath + ".damaged-" + _now().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        // Two damaged files within one second must not overwrite each other's copy.
        for (var n = 2; File.Exists(aside); n++)
            aside = FilePath + ".damaged-" + _now().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture) + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(FilePath, aside, overwrite: false);
            DamagedCopyPath = aside;
            Log.Warning($"Preferences file {FilePath} is damaged ({reason}); it was moved to {aside} and the preferences start empty");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences file {FilePath} is damaged ({reason}) and could not be moved aside ({ex.Message}); the preferences start empty");
        }
    }

    private readonly record struct Entry(PreferenceKind Kind, string? Text, int Int, float Float);
}
