using System.Text.Json;

namespace Vexa.Protocol;

/// <summary>
/// What the game hands the account service it runs beside itself, as one line of JSON on the
/// service's standard input: the shared secret and the match-ticket key never appear on a command
/// line, where every user of the machine could read them. The service answers on its standard
/// output with <see cref="ReadyMarker"/> and the address it took (or <see cref="FailedMarker"/>
/// and why), writes its log lines to standard error after a level word, and stops when its
/// standard input closes: when the game stops it, or when the game dies.
/// </summary>
public sealed record EmbeddedServiceHandover(
    string SecretKey,
    string GameVersion,
    string DatabasePath,
    string OutboxFolder,
    string MatchTicketKey)
{
    /// <summary>The one argument that starts the service host in this mode.</summary>
    public const string Switch = "--beside-game";

    public const string ReadyMarker = "ready ";
    public const string FailedMarker = "failed ";

    public const string WarningWord = "warning ";
    public const string ErrorWord = "error ";
    public const string InfoWord = "info ";

    public string ToLine()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("secretKey", SecretKey);
            json.WriteString("gameVersion", GameVersion);
            json.WriteString("databasePath", DatabasePath);
            json.WriteString("outboxFolder", OutboxFolder);
            json.WriteString("matchTicketKey", MatchTicketKey);
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The handover in <paramref name="line"/>, or null and what is wrong with it (never its values).</summary>
    public static EmbeddedServiceHandover? Read(string? line, out string problem)
    {
        problem = "";
        if (string.IsNullOrWhiteSpace(line))
        {
            problem = "no settings arrived on standard input";
            return null;
        }
        try
        {
            using var document = JsonDocument.Parse(line);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "the settings line is not a JSON object";
                return null;
            }
            var missing = new[] { "secretKey", "gameVersion", "databasePath", "outboxFolder" }
                .FirstOrDefault(name => !root.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String);
            if (missing is not null)
            {
                problem = "the settings line has no text \"" + missing + "\"";
                return null;
            }
            string Text(string name) =>
                root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : "";
            var handover = new EmbeddedServiceHandover(Text("secretKey"), Text("gameVersion"), Text("databasePath"),
                Text("outboxFolder"), Text("matchTicketKey"));
            if (handover.SecretKey.Length == 0 || handover.DatabasePath.Length == 0)
            {
                problem = "the settings line names no secret or no database file";
                return null;
            }
            return handover;
        }
        catch (JsonException)
        {
            problem = "the settings line is not JSON";
            return null;
        }
    }

    // The record's own text would print the secret; nobody should find it in a log by accident.
    public override string ToString() => "EmbeddedServiceHandover { GameVersion = " + GameVersion + ", DatabasePath = " + DatabasePath + " }";
}
