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
        // The file is read by tools, never put in a web page: keep names like "Łódź" readable.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static byte[] Serialize(AutomationDocument document) => JsonSerializer.SerializeToUtf8Bytes(document, Options);

    public static AutomationDocument? Deserialize(string json) => JsonSerializer.Deserialize<AutomationDocument>(json, Options);
}
