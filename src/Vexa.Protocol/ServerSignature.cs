using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Vexa.Protocol;

/// <summary>
/// How a match server proves a call is its own: HMAC-SHA256 with its key over the call's time, its
/// purpose and its body. The time bounds a replay to the signature window; the purpose keeps a signed
/// heartbeat from being passed off as a result report. The service checks with it, the match servers sign with it.
/// </summary>
public static class ServerSignature
{
    public const string ServerHeader = "X-Vexa-Server";
    public const string TimeHeader = "X-Vexa-Time";
    public const string SignatureHeader = "X-Vexa-Signature";

    public const string HeartbeatPath = "/fleet/heartbeat";
    public const string ResultsPath = "/fleet/results";

    /// <summary>What a server signs besides its body: the call's own name, so that one kind of call
    /// can't be replayed as the other.</summary>
    public const string HeartbeatPurpose = "heartbeat";
    public const string ResultsPurpose = "results";

    public static string Compute(string key, long unixSeconds, string purpose, ReadOnlySpan<byte> body)
    {
        ArgumentNullException.ThrowIfNull(key);
        var head = Encoding.UTF8.GetBytes(unixSeconds.ToString(CultureInfo.InvariantCulture) + "\n" + purpose + "\n");
        var message = new byte[head.Length + body.Length];
        head.CopyTo(message, 0);
        body.CopyTo(message.AsSpan(head.Length));
        return Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), message));
    }

    /// <summary>Compared in constant time, so a signature can't be found byte by byte from reply times.</summary>
    public static bool Matches(string key, long unixSeconds, string purpose, ReadOnlySpan<byte> body, string? signature)
    {
        if (string.IsNullOrEmpty(signature) || signature.Length != 64)
        {
            return false;
        }

        var expected = Encoding.ASCII.GetBytes(Compute(key, unixSeconds, purpose, body));
        var given = Encoding.ASCII.GetBytes(signature.ToLowerInvariant());
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }
}
