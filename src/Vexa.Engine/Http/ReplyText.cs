using System.Net.Http.Headers;
using System.Text;

namespace Vexa.Engine.Http;

/// <summary>
/// Turns reply bytes into text: the charset of the Content-Type when it names one this runtime
/// knows, UTF-8 otherwise (a byte-order mark wins over both). Bytes that do not decode become
/// U+FFFD; decoding never throws.
/// </summary>
public static class ReplyText
{
    static ReplyText()
    {
        // Windows code pages (windows-1252 and friends) are not in the runtime by default.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
    }

    public static string Decode(ReadOnlySpan<byte> body, string? contentType)
    {
        if (body.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            return Forgiving(Encoding.UTF8).GetString(body[3..]);
        if (body.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]))
            return Forgiving(Encoding.Unicode).GetString(body[2..]);
        if (body.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]))
            return Forgiving(Encoding.BigEndianUnicode).GetString(body[2..]);
        return Forgiving(EncodingOf(contentType)).GetString(body);
    }

    /// <summary>The encoding the Content-Type names, or UTF-8 when it names none or an unknown one.</summary>
    public static Encoding EncodingOf(string? contentType)
    {
        if (string.IsNullOrWhiteSpace(contentType) || !MediaTypeHeaderValue.TryParse(contentType, out var parsed))
            return Encoding.UTF8;
        var charset = parsed.CharSet?.Trim().Trim('"');
        if (string.IsNullOrEmpty(charset))
            return Encoding.UTF8;
        try
        {
            return Encoding.GetEncoding(charset);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException)
        {
            return Encoding.UTF8;
        }
    }

    private static readonly DecoderReplacementFallback ToReplacementCharacter = new("\uFFFD");

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, Encoding> ForgivingByCodePage = new();

    // Building an encoding with its own fallback is costly; every reply of the service uses the same one or two.
    private static Encoding Forgiving(Encoding encoding) =>
        ForgivingByCodePage.GetOrAdd(encoding.CodePage, static page => Encoding.GetEncoding(page, EncoderFallback.ReplacementFallback, ToReplacementCharacter));
}
