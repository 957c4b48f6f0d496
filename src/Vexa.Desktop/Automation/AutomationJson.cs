using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vexa.Desktop.Automation;

public static class AutomationJson
{
    public static JsonSerializerOptions Options { get; } = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = true,
    };

    public static byte[] Serialize(AutomationDocument document) => JsonSerializer.SerializeToUtf8Bytes(document, Options);

    public static AutomationDocument? Deserialize(string json) => JsonSerializer.Deserialize<AutomationDocument>(json, Options);
}
