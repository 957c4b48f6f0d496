using System.Security.Cryptography;
using System.Text;

namespace Vexa.AccountService.Protocol;

/// <summary>
/// The client's "hash": lower-case hex MD5 of the signed values followed by the shared secret, over ASCII
/// bytes (anything outside ASCII becomes "?", as the client does it).
/// </summary>
public sealed class RequestSignature(string secretKey)
{
    public string Compute(string signedValues) =>
        Convert.ToHexStringLower(MD5.HashData(AsciiBytes(signedValues + secretKey)));

    /// <summary>One byte per character; anything outside ASCII, a surrogate pair included, is one "?".</summary>
    public static byte[] AsciiBytes(string text)
    {
        var bytes = new List<byte>(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            bytes.Add(rune.Value < 0x80 ? (byte)rune.Value : (byte)'?');
        }

        return bytes.ToArray();
    }

    /// <summary>Compares in constant time, so the hash cannot be guessed byte by byte from reply times.</summary>
    public bool Matches(string signedValues, string? hash)
    {
        if (string.IsNullOrEmpty(hash))
        {
            return false;
        }

        var expected = Encoding.ASCII.GetBytes(Compute(signedValues));
        var given = Encoding.ASCII.GetBytes(hash.ToLowerInvariant());
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }
}
