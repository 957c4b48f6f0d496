/*
 * Plays a match server in the tests by sending signed beats and result reports over HTTP. Both
 * kinds of call turn their body into JSON and go through one send method, which signs the bytes,
 * posts them and returns the status with the parsed answer. Tests that need a wrong time, purpose
 * or body call that send method directly.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Vexa.AccountService.Endpoints;

namespace Vexa.AccountService.Tests.Fleet;

/// <summary>A match server's side of the fleet calls, signing each as a real server would.</summary>
public sealed class FleetCaller(HttpClient client, string name, string key, Func<DateTimeOffset> now)
{
    /// <summary>
    /// Long enough for the service, which refuses to start with a server key under 16 characters.
    /// </summary>
    public const string Key = "eu-1-server-key-0123456789";

    public string Name => name;

    public Task<(HttpStatusCode Status, FleetAnswer? Answer)> BeatAsync(object body) =>
        SendAsync(MatchFleetApi.HeartbeatPath, MatchFleetApi.HeartbeatPurpose, JsonSerializer.Serialize(body));

    public Task<(HttpStatusCode Status, FleetAnswer? Answer)> ReportAsync(object body) =>
        SendAsync(MatchFleetApi.ResultsPath, MatchFleetApi.ResultsPurpose, JsonSerializer.Serialize(body));

    /// <summary>Sends <paramref name="body"/> to <paramref name="path"/> signed for <paramref name="purpose"/>;
    /// <paramref name="tamper"/> may change the request after signing, as an attacker on the wire would.</summary>
    public async Task<(HttpStatusCode Status, FleetAnswer? Answer)> SendAsync(
        string path, string purpose, string body, long? time = null, Action<HttpRequestMessage>? tamper = null)
    {
        // A given time replaces the clock in both the header and the signature, so a call can be
        // too old or too early and still be signed correctly.
        var seconds = time ?? now().ToUnixTimeSeconds();
        // The same byte array is signed and sent; serialising twice could give bytes that the
        // signature does not cover.
        var bytes = Encoding.UTF8.GetBytes(body);
        using var request = new HttpRequestMessage(HttpMethod.Post, path.TrimStart('/')) { Content = new ByteArrayContent(bytes) };
        request.Headers.Add(ServerSignature.ServerHeader, name);
        request.Headers.Add(ServerSignature.TimeHeader, seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        request.Headers.Add(ServerSignature.SignatureHeader, ServerSignature.Compute(key, seconds, purpose, bytes));
        tamper?.Invoke(request);
        using var reply = await client.SendAsync(request);
        var text = await reply.Content.ReadAsStringAsync();
        FleetAnswer? answer = null;
        // A reply that is not JSON leaves the answer null, so a test can still check the status
        // code.
        try
        {
            answer = JsonSerializer.Deserialize<FleetAnswer>(text, new JsonSerializerOptions(JsonSerializerDefaults.Web));
        }
        catch (JsonException)
        {
        }

        return (reply.StatusCode, answer);
    }

    /// <summary>
    /// The property names become the JSON field names, so renaming one changes the message that is
    /// sent.
    /// </summary>
    public static object Beat(int freePlaces = 14, params object[] matches) => new
    {
        address = "127.0.0.1",
        port = 27015,
        version = "2.4.1",
        capacity = 32,
        freePlaces,
        matches,
    };
}
