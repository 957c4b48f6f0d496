using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Vexa.AccountService.Security;

/// <summary>
/// How a match server proves a call is its own: HMAC-SHA256 with its key over the call's time, its
/// path and its body. The time bounds a replay to the signature window; the path keeps a signed
/// heartbeat from being passed off as a result report.
/// </summary>
public static class ServerSignature
{
    public const string ServerHeader = "X-Vexa-Server";
    public const string TimeHeader = "X-Vexa-Time";
    public const string SignatureHeader = "X-Vexa-Signature";

    public static string Compute(string key, long unixSeconds, string path, ReadOnlySpan<byte> body)
    {
        ArgumentNullException.ThrowIfNull(key);
        var head = Encoding.UTF8.GetBytes(unixSeconds.ToString(CultureInfo.InvariantCulture) + "\n" + path + "\n");
        var message = new byte[head.Length + body.Length];
        head.CopyTo(message, 0);
        body.CopyTo(message.AsSpan(head.Length));
        return Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), message));
    }

    /// <summary>Compared in constant time, so a signature can't be found byte by byte from reply times.</summary>
    public static bool Matches(string key, long unixSeconds, string path, ReadOnlySpan<byte> body, string? signature)
    {
        if (string.IsNullOrEmpty(signature) || signature.Length != 64)
        {
            return false;
        }

        var expected = Encoding.ASCII.GetBytes(Compute(key, unixSeconds, path, body));
        var given = Encoding.ASCII.GetBytes(signature.ToLowerInvariant());
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }
}
