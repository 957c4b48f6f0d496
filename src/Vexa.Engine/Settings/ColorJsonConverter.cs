/*
 * Converts colours for the settings serializer: Read picks one of three notations by the kind of
 * token the reader stands on, and Write gives the text of ToHex. Input of another shape ends in an
 * exception, which SettingsMerger.Set catches to report the member and keep the value it had.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Settings;

/// <summary>Reads a colour as "#RRGGBB[AA]", as {"R":..,"G":..,"B":..,"A":..} or as [r, g, b(, a)]; writes hex.</summary>
public sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                var text = reader.GetString()!;
                return Color.TryParseHex(text, out var parsed) ? parsed : throw new JsonException($"\"{text}\" is not a #RRGGBB or #RRGGBBAA colour");
            case JsonTokenType.StartArray:
                // The loop ends on the closing bracket, where the serializer expects a converter
                // to stop. Numbers are passed on unscaled, so [1, 0.5, 0] becomes Color(1, 0.5,
                // 0).
                var channels = new List<float>(4);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    channels.Add(reader.GetSingle());
                return channels.Count switch
                {
                    3 => new Color(channels[0], channels[1], channels[2]),
                    4 => new Color(channels[0], channels[1], channels[2], channels[3]),
                    _ => throw new JsonException($"a colour array needs 3 or 4 numbers, not {channels.Count}"),
                };
            case JsonTokenType.StartObject:
                // Channels left out keep these values, so {"R": 1} gives (1, 0, 0, 1); a repeated
                // channel takes its last value.
                float r = 0, g = 0, b = 0, a = 1;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var name = reader.GetString();
                    // The loop's Read stops on a channel name and this one moves on to its number,
                    // so a pass consumes one name and value pair.
                    reader.Read();
                    var value = reader.GetSingle();
                    switch (name)
                    {
                        case "R": r = value; break;
                        case "G": g = value; break;
                        case "B": b = value; break;
                        case "A": a = value; break;
                        default: throw new JsonException($"a colour has channels R, G, B and A, not \"{name}\"");
                    }
                }
                return new Color(r, g, b, a);
            default:
                throw new JsonException("a colour is a hex text, an array or an object of channels");
        }
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteStringValue(value.ToHex());
    }
}
