using System.Text;
using Microsoft.Extensions.Primitives;

namespace Vexa.AccountService.Protocol;

/// <summary>
/// Strict reader of a URL-encoded form body. The framework's reader keeps a bad escape such as "%E9"
/// as those three characters, so a text sent in the wrong encoding would be stored mangled for good;
/// here every escape must be well formed and every field must decode as UTF-8, or the form is refused.
/// </summary>
public static class UrlEncodedForm
{
    private const string Broken = "\uFFFD";

    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static Dictionary<string, StringValues> Parse(ReadOnlySpan<byte> body)
    {
        var fields = new Dictionary<string, StringValues>(StringComparer.Ordinal);
        var buffer = new byte[body.Length];
        while (!body.IsEmpty)
        {
            var end = body.IndexOf((byte)'&');
            var pair = end < 0 ? body : body[..end];
            body = end < 0 ? [] : body[(end + 1)..];
            if (pair.IsEmpty)
            {
                continue;
            }

            var equals = pair.IndexOf((byte)'=');
            var name = Decode(equals < 0 ? pair : pair[..equals], buffer) ?? throw new RefusalException(Refusal.NotAForm);
            // A broken value is kept as U+FFFD, which the form refuses only when a script reads that field:
            // fields nobody reads are ignored, and a refusal never repeats a name the caller made up.
            var value = equals < 0 ? "" : Decode(pair[(equals + 1)..], buffer) ?? Broken;
            fields[name] = fields.TryGetValue(name, out var earlier) ? StringValues.Concat(earlier, value) : new StringValues(value);
        }

        return fields;
    }

    /// <summary>The text of one encoded name or value, or null when an escape is broken or the bytes are not UTF-8.</summary>
    private static string? Decode(ReadOnlySpan<byte> encoded, byte[] buffer)
    {
        var length = 0;
        for (var i = 0; i < encoded.Length; i++)
        {
            var b = encoded[i];
            if (b == (byte)'+')
            {
                buffer[length++] = (byte)' ';
            }
            else if (b == (byte)'%')
            {
                if (i + 2 >= encoded.Length || HexValue(encoded[i + 1]) is not { } high || HexValue(encoded[i + 2]) is not { } low)
                {
                    return null;
                }

                buffer[length++] = (byte)((high << 4) | low);
                i += 2;
            }
            else
            {
                buffer[length++] = b;
            }
        }

        try
        {
            return Strict.GetString(buffer, 0, length);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    private static int? HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => null,
    };
}
