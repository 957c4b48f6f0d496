using System.Security.Cryptography;
using System.Text;

namespace Vexa.Protocol;

/// <summary>
/// The "hash" field of a signed request: the lower-case hex MD5 of the signed values followed by the
/// shared secret, over one byte per character. The game signs with it and the service checks with it,
/// so the two can never drift apart.
/// </summary>
public static class RequestSigning
{
    /// <summary>The signature that goes into a request's "hash" field.</summary>
    public static string Sign(string signedValues, string? secretKey) =>
        Convert.ToHexStringLower(MD5.HashData(AsciiBytes(signedValues + (secretKey ?? string.Empty))));

    /// <summary>Upper-case hex MD5 of the text's bytes, as the game's digest helper has always given it.</summary>
    public static string Md5Hex(string? text) =>
        Convert.ToHexString(MD5.HashData(AsciiBytes(text ?? string.Empty)));

    /// <summary>Whether <paramref name="hash"/> is the signature of the values, compared in constant time
    /// so that it cannot be guessed byte by byte from reply times; the letter case of the hex is free.</summary>
    public static bool Matches(string signedValues, string? secretKey, string? hash)
    {
        if (string.IsNullOrEmpty(hash))
        {
            return false;
        }

        var expected = Encoding.ASCII.GetBytes(Sign(signedValues, secretKey));
        var given = Encoding.ASCII.GetBytes(hash.ToLowerInvariant());
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }

    /// <summary>One byte per character: ASCII as is, anything else (a surrogate pair or a broken half
    /// of one included) as one "?".</summary>
    public static byte[] AsciiBytes(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var bytes = new byte[CountChars(text)];
        var n = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            bytes[n++] = c < 0x80 ? (byte)c : (byte)'?';
        }
        return bytes;
    }

    private static int CountChars(string text)
    {
        var count = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            count++;
        }
        return count;
    }
}
