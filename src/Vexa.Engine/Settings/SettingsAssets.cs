using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization;
using Vexa.Engine.Audio;
using Vexa.Engine.Logging;
using Vexa.Engine.Rendering;
using Vexa.Engine.Storage;

namespace Vexa.Engine.Settings;

/// <summary>
/// Loads typed settings by name. The shipped values come from <c>&lt;resources&gt;/&lt;Name&gt;.json</c>
/// (normally <c>Resources/Settings</c> next to the executable); an operator's
/// <c>&lt;config&gt;/settings/&lt;Name&gt;.json</c> is then merged over them field by field, and last
/// environment variables named <c>VEXA_&lt;Name&gt;__&lt;Field&gt;</c> (nested fields joined by
/// <c>__</c>, e.g. <c>VEXA_WardenConfig__SecretKey</c>) override single fields. JSON names are the
/// C# member names letter for letter. Fields the JSON does not mention keep the class's defaults.
/// <para>A missing shipped asset gives null: the caller treats the feature as unconfigured. Bad
/// content never throws: an unreadable file is reported and skipped, an unknown or mistyped field
/// is reported (file, field, expected type) and skipped. Members marked
/// <see cref="SecretSettingAttribute"/> never have their value printed.</para>
/// </summary>
public sealed class SettingsAssets
{
    public const string EnvironmentPrefix = "VEXA_";

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly Func<IEnumerable<KeyValuePair<string, string>>> _environment;

    private readonly JsonSerializerOptions _options;

    /// <param name="catalog">Where texture, sound and material names are looked up; <see cref="AssetCatalog.Default"/> when null.</param>
    /// <param name="environment">The environment variables to apply; the process's when null.</param>
    public SettingsAssets(string resourceFolder, string? overrideFolder, AssetCatalog? catalog = null,
        Func<IEnumerable<KeyValuePair<string, string>>>? environment = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(resourceFolder);
        ResourceFolder = Path.GetFullPath(resourceFolder);
        OverrideFolder = string.IsNullOrEmpty(overrideFolder) ? null : Path.GetFullPath(overrideFolder);
        Catalog = catalog ?? AssetCatalog.Default;
        _environment = environment ?? ProcessEnvironment;
        _options = CreateOptions(Catalog);
    }

    public AssetCatalog Catalog { get; }

    /// <summary>Settings from <c>Resources/Settings</c> beside the executable with the overrides of <paramref name="folders"/>.</summary>
    public static SettingsAssets ForGame(UserFolders folders)
    {
        ArgumentNullException.ThrowIfNull(folders);
        return new SettingsAssets(DefaultResourceFolder, folders.SettingsOverrideFolder);
    }

    public static string DefaultResourceFolder => Path.Combine(AppContext.BaseDirectory, "Resources", "Settings");

    /// <summary>
    /// The settings loader of the running world (the desktop puts in the one of its profile); with no
    /// running world, a fresh one over the shipped files and the user's overrides.
    /// </summary>
    public static SettingsAssets Default
    {
        get => World.Current?.Services.Get<SettingsAssets>() ?? ForGame(UserFolders.Resolve());
        set => World.RequireCurrent("The settings loader").Services.Replace(value);
    }

    public string ResourceFolder { get; }

    public string? OverrideFolder { get; }

    public string ShippedPath(string name) => Path.Combine(ResourceFolder, name + ".json");

    public string? OverridePath(string name) => OverrideFolder is null ? null : Path.Combine(OverrideFolder, name + ".json");

    /// <summary>True when a shipped asset of this name exists.</summary>
    public bool Exists(string name) => IsPlainName(name) && File.Exists(ShippedPath(name));

    /// <summary>The asset named <paramref name="name"/>, or null when none is shipped or it cannot be read.</summary>
    public T? Load<T>(string name)
        where T : class, new()
    {
        if (!IsPlainName(name))
        {
            Log.Error($"Settings asset name \"{name}\" is not a plain name (letters, digits, '_', '-', '.'); nothing loaded");
            return null;
        }
        var shipped = ShippedPath(name);
        if (!File.Exists(shipped))
            return null;
        using var shippedJson = ReadObject(name, shipped);
        if (shippedJson is null)
            return null;

        var asset = new T();
        var merger = new SettingsMerger(name, _options);
        merger.Apply(asset, shippedJson.RootElement, shipped);

        var overridePath = OverridePath(name);
        if (overridePath is not null && File.Exists(overridePath))
        {
            using var overrideJson = ReadObject(name, overridePath);
            if (overrideJson is not null)
            {
                var changed = merger.Apply(asset, overrideJson.RootElement, overridePath);
                if (changed.Count > 0)
                    Log.Info($"Settings {name}: operator overrides from {overridePath}: {string.Join(", ", changed)}");
            }
        }

        ApplyEnvironment(name, asset, merger);
        return asset;
    }

    /// <summary>
    /// Sets one text field in the operator override file of <paramref name="name"/>, keeping every
    /// other field in it (the game keeps its first-run shared secret this way). The file is replaced
    /// atomically and, on Unix, readable by its owner only. An override file that is not valid JSON
    /// is left alone and false returned, so an operator's edit is never overwritten.
    /// </summary>
    public bool WriteOverrideField(string name, string field, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(field);
        ArgumentNullException.ThrowIfNull(value);
        var path = IsPlainName(name) ? OverridePath(name) : null;
        if (path is null)
        {
            Log.Error($"Settings {name}: no override folder or not a plain name; \"{field}\" was not written");
            return false;
        }

        var fields = new System.Text.Json.Nodes.JsonObject();
        if (File.Exists(path))
        {
            using var existing = ReadObject(name, path);
            if (existing is null)
                return false;
            fields = System.Text.Json.Nodes.JsonNode.Parse(existing.RootElement.GetRawText())!.AsObject();
        }
        fields[field] = value;
        try
        {
            AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(fields, IndentedOutput), ownerOnly: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings {name} ({path}): \"{field}\" could not be written: {ex.Message}");
            return false;
        }
    }

    private static readonly JsonSerializerOptions IndentedOutput = new() { WriteIndented = true };

    private void ApplyEnvironment(string name, object asset, SettingsMerger merger)
    {
        var prefix = EnvironmentPrefix + name + "__";
        var changed = new List<string>();
        foreach (var (variable, raw) in _environment())
        {
            if (!variable.StartsWith(prefix, StringComparison.Ordinal) || variable.Length == prefix.Length)
                continue;
            var path = variable[prefix.Length..].Split("__");
            if (merger.ApplyPath(asset, path, raw, "environment " + variable))
                changed.Add(string.Join(".", path));
        }
        if (changed.Count > 0)
            Log.Info($"Settings {name}: overridden from the environment: {string.Join(", ", changed)}");
    }

    private static JsonDocument? ReadObject(string name, string path)
    {
        try
        {
            var document = JsonDocument.Parse(File.ReadAllBytes(path), DocumentOptions);
            if (document.RootElement.ValueKind == JsonValueKind.Object)
                return document;
            document.Dispose();
            Log.Error($"Settings {name} ({path}): the file must hold one JSON object; it was skipped");
        }
        catch (JsonException ex)
        {
            Log.Error($"Settings {name} ({path}): not valid JSON at line {ex.LineNumber + 1}, position {ex.BytePositionInLine + 1}; the file was skipped");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings {name} ({path}): cannot be read ({ex.Message}); the file was skipped");
        }
        return null;
    }

    private static bool IsPlainName(string name) =>
        !string.IsNullOrEmpty(name) && name != "." && name != ".."
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');

    private static IEnumerable<KeyValuePair<string, string>> ProcessEnvironment()
    {
        foreach (DictionaryEntry entry in Environment.GetEnvironmentVariables())
        {
            if (entry.Key is string key && entry.Value is string value)
                yield return new(key, value);
        }
    }

    // Fields included, enums by name or number, colours as hex, assets by name.
    private static JsonSerializerOptions CreateOptions(AssetCatalog catalog)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        };
        options.Converters.Add(new JsonStringEnumConverter(allowIntegerValues: true));
        options.Converters.Add(new ColorJsonConverter());
        options.Converters.Add(new NamedAssetJsonConverter<TextureData>(catalog.Texture, t => t.Name));
        options.Converters.Add(new NamedAssetJsonConverter<SoundClip>(catalog.Sound, c => c.Name));
        options.Converters.Add(new NamedAssetJsonConverter<SurfaceMaterial>(catalog.Material, m => m.Name));
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
