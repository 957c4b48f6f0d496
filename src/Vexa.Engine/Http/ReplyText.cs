using System.Net.Http.Headers;
using System.Text;

namespace Vexa.Engine.Http;

/// <summary>
/// Turns reply bytes into text: the charset of the Content-Type when it names one this runtime
/// knows, UTF-8 otherwise; a leading UTF-8 byte-order mark is dropped. Bytes that do not decode
/// become U+FFFD; decoding never throws. Our protocol is UTF-8 text, so a leading FF FE or FE FF
/// does not switch the reply to UTF-16: it is two bytes that are not UTF-8.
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
        return Forgiving(EncodingOf(contentType)).GetString(body);
    }

    /// <summary>
    /// True when every byte decodes in the reply's encoding: a reply for which this is false was
    /// mangled on the way (or is not ours) and must not be shown or read as if it were text.
    /// </summary>
    public static bool IsReadable(ReadOnlySpan<byte> body, string? contentType)
    {
        if (body.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            body = body[3..];
        var encoding = EncodingOf(contentType);
        if (encoding.CodePage == Encoding.UTF8.CodePage)
            return System.Text.Unicode.Utf8.IsValid(body);
        try
        {
            Strict(encoding).GetCharCount(body);
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, Encoding> StrictByCodePage = new();

    private static Encoding Strict(Encoding encoding) =>
        StrictByCodePage.GetOrAdd(encoding.CodePage, static page => Encoding.GetEncoding(page, EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback));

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
