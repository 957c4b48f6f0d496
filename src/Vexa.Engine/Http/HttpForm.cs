using System.Globalization;
using System.Text;

namespace Vexa.Engine.Http;

/// <summary>
/// An ordered form: fields go on the wire in the order they were added, which the account
/// service's scripts rely on. Encoded as <c>application/x-www-form-urlencoded</c> (UTF-8,
/// space as '+', everything but letters, digits and <c>*-._</c> percent-encoded).
/// </summary>
public sealed class HttpForm
{
    public const string ContentType = "application/x-www-form-urlencoded";

    private readonly List<KeyValuePair<string, string>> _fields = [];

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public HttpForm Add(string name, string? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _fields.Add(new(name, value ?? string.Empty));
        return this;
    }

    /// <summary>Adds an integer as plain decimal text.</summary>
    public HttpForm Add(string name, int value) => Add(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The value of the first field called <paramref name="name"/>, or null.</summary>
    public string? ValueOf(string name) => _fields.FirstOrDefault(f => f.Key == name).Value;

    public string Encode()
    {
        var text = new StringBuilder();
        foreach (var (name, value) in _fields)
        {
            if (text.Length > 0)
                text.Append('&');
            AppendEncoded(text, name);
            text.Append('=');
            AppendEncoded(text, value);
        }
        return text.ToString();
    }

    public byte[] EncodeBytes() => Encoding.ASCII.GetBytes(Encode());

    public override string ToString() => string.Join("&", _fields.Select(f => f.Key + "=…"));

    private static void AppendEncoded(StringBuilder text, string value)
    {
        Span<byte> utf8 = stackalloc byte[4];
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (char.IsAsciiLetterOrDigit(c) || c is '*' or '-' or '.' or '_')
            {
                text.Append(c);
                continue;
            }
            if (c == ' ')
            {
                text.Append('+');
                continue;
            }
            // A lone surrogate cannot be written as UTF-8; it goes as U+FFFD, like a browser sends it.
            var rune = Rune.TryGetRuneAt(value, i, out var r) ? r : Rune.ReplacementChar;
            if (rune.IsBmp is false)
                i++;
            var count = rune.EncodeToUtf8(utf8);
            foreach (var b in utf8[..count])
                text.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
    }
}
