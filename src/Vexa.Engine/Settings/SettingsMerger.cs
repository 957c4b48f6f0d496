using System.Text.Json;
using Vexa.Engine.Logging;

namespace Vexa.Engine.Settings;

/// <summary>
/// Writes the members of a JSON object onto a settings object, one member at a time. A member the
/// class does not have, or a value of the wrong type, is reported and skipped; the member keeps the
/// value it had. Reports name the file, the member and the expected type; they print a value only
/// when the member is not secret.
/// </summary>
internal sealed class SettingsMerger(string assetName, JsonSerializerOptions options)
{
    /// <returns>The paths of the members that were set.</returns>
    public List<string> Apply(object target, JsonElement json, string source)
    {
        var applied = new List<string>();
        Apply(target, json, source, prefix: string.Empty, applied);
        return applied;
    }

    /// <summary>Sets the member at <paramref name="path"/> from the text of an environment variable.</summary>
    public bool ApplyPath(object target, IReadOnlyList<string> path, string raw, string source)
    {
        var current = target;
        for (var i = 0; i < path.Count - 1; i++)
        {
            if (!TryFind(current, path[i], source, PathText(path, i), out var nested) || !nested.IsNested)
            {
                if (nested is { IsNested: false })
                    Report(source, PathText(path, i), $"is {SettingsTypeNames.Describe(nested.Type)}, which has no members");
                return false;
            }
            current = NestedValue(current, nested);
        }
        if (!TryFind(current, path[^1], source, PathText(path, path.Count - 1), out var member))
            return false;
        using var value = EnvironmentValue(raw, member.Type);
        return Set(current, member, value.RootElement, source, PathText(path, path.Count - 1));
    }

    // A text member takes the variable's text as it is. Anything else reads it as JSON when it is
    // JSON (numbers, true, lists) and as a JSON text otherwise (enum names, colours), so operators
    // need no quoting: VEXA_X__Host=http://a/ and VEXA_X__Port=8080 both work.
    private static JsonDocument EnvironmentValue(string raw, Type type)
    {
        if (type != typeof(string))
        {
            try
            {
                return JsonDocument.Parse(raw);
            }
            catch (JsonException)
            {
            }
        }
        return JsonDocument.Parse(JsonSerializer.Serialize(raw));
    }

    private void Apply(object target, JsonElement json, string source, string prefix, List<string> applied)
    {
        foreach (var property in json.EnumerateObject())
        {
            var path = prefix + property.Name;
            if (!TryFind(target, property.Name, source, path, out var member))
                continue;
            if (member.IsNested && property.Value.ValueKind == JsonValueKind.Object)
            {
                Apply(NestedValue(target, member), property.Value, source, path + ".", applied);
                continue;
            }
            if (Set(target, member, property.Value, source, path))
                applied.Add(path);
        }
    }

    private static object NestedValue(object target, SettingsMember member)
    {
        var nested = member.GetValue(target);
        if (nested is null)
        {
            nested = Activator.CreateInstance(member.Type)!;
            member.SetValue(target, nested);
        }
        return nested;
    }

    private bool TryFind(object target, string name, string source, string path, out SettingsMember member)
    {
        var members = SettingsMember.Of(target.GetType());
        if (members.TryGetValue(name, out member!))
            return true;
        var lookalike = members.Keys.FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase));
        Report(source, path, lookalike is null
            ? $"is not a setting of {target.GetType().Name}; ignored"
            : $"is not a setting of {target.GetType().Name} (names are case-sensitive: did you mean \"{lookalike}\"?); ignored");
        return false;
    }

    private bool Set(object target, SettingsMember member, JsonElement value, string source, string path)
    {
        try
        {
            // Null means "no value": it may clear a member that starts empty, but never knocks out a
            // default that code relies on being there (a list, a nested object, a number).
            if (value.ValueKind == JsonValueKind.Null && member.GetValue(target) is not null)
                throw new JsonException("null");
            member.SetValue(target, value.Deserialize(member.Type, options));
            return true;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or FormatException or ArgumentException)
        {
            var shown = member.IsSecret ? "a " + value.ValueKind.ToString().ToLowerInvariant() : Shorten(value.GetRawText());
            // Inside a list or object the reader knows where it stumbled ("$[1].Team1Texture"); say so.
            var where = ex is JsonException { Path: { Length: > 1 } inner } ? $" (the problem is at {inner})" : string.Empty;
            Report(source, path, $"expects {SettingsTypeNames.Describe(member.Type)} but holds {shown}{where}; the default is kept");
            return false;
        }
    }

    private void Report(string source, string path, string problem) =>
        Log.Warning($"Settings {assetName} ({source}): field \"{path}\" {problem}");

    private static string PathText(IReadOnlyList<string> path, int last) => string.Join(".", path.Take(last + 1));

    private static string Shorten(string raw) => raw.Length <= 60 ? raw : raw[..57] + "...";
}
