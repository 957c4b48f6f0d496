/*
 * Turns a JSON text into an asset by passing it to resolve, and an asset back into text through
 * nameOf; SettingsAssets supplies the catalog's lookups as resolve, so an unregistered name yields
 * a placeholder rather than an error.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vexa.Engine.Settings;

/// <summary>Reads an asset reference (texture, sound, material) as its name; null stays null.</summary>
internal sealed class NamedAssetJsonConverter<T>(Func<string, T> resolve, Func<T, string> nameOf) : JsonConverter<T>
    where T : class
{
    /// <summary>
    /// The serializer deals with null itself, so neither method below is handed one.
    /// </summary>
    public override bool HandleNull => false;

    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String)
            throw new JsonException("an asset is named by a text");
        var name = reader.GetString()!;
        if (name.Length == 0)
            throw new JsonException("an asset name cannot be empty");
        return resolve(name);
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteStringValue(nameOf(value));
    }
}
