using System.Security.Cryptography;
using System.Text;

namespace Vexa.AccountService.Tests.Support;

/// <summary>What the game puts on the wire, written out independently of the service's own code.</summary>
public static class Wire
{
    public const string Secret = "test-secret-0f3a";

    /// <summary>Lower-case MD5 of the signed values and the secret, over ASCII with "?" for anything else.</summary>
    public static string Sign(string signedValues, string secret = Secret)
    {
        var bytes = new List<byte>();
        var text = signedValues + secret;
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                bytes.Add((byte)'?');
            }
            else
            {
                bytes.Add(text[i] < 0x80 ? (byte)text[i] : (byte)'?');
            }
        }

        return Convert.ToHexString(MD5.HashData(bytes.ToArray())).ToLowerInvariant();
    }

    public static (string, string)[] Fields(params (string, string)[] fields) => fields;

    public static string Md5Upper(string text) => Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes(text)));
}
