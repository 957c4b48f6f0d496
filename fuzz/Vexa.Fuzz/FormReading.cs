/*
 * Splits a body at each ampersand, then each pair at its first equals sign, and only then undoes
 * the escapes, so an escaped separator stays part of the data. FuzzTargets.Form uses it to check
 * what HttpForm encodes.
 */
using System.Text;

namespace Vexa.Fuzz;

/// <summary>Reads an URL-encoded form body back into pairs, as a web server does.</summary>
public static class FormReading
{
    public static List<(string Name, string Value)> Decode(string body)
    {
        // Split would turn an empty body into one pair with an empty name.
        if (body.Length == 0)
        {
            return [];
        }
        return [.. body.Split('&').Select(pair =>
        {
            var parts = pair.Split('=', 2);
            return (Unescape(parts[0]), Unescape(parts.Length > 1 ? parts[1] : string.Empty));
        })];
    }

    private static string Unescape(string text)
    {
        // Bytes are gathered first because one character may span several escapes: %C3%A9 is two
        // bytes but one é.
        var bytes = new List<byte>(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '+')
            {
                bytes.Add((byte)' ');
            }
            else if (text[i] == '%' && i + 2 < text.Length && Uri.IsHexDigit(text[i + 1]) && Uri.IsHexDigit(text[i + 2]))
            {
                bytes.Add(Convert.ToByte(text.Substring(i + 1, 2), 16));
                i += 2;
            }
            else
            {
                bytes.Add((byte)text[i]);
            }
        }
        // Throws on broken UTF-8 instead of putting in a replacement character, so damage cannot
        // pass unseen.
        return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString([.. bytes]);
    }
}
