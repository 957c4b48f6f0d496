namespace Vexa.Game.Account;

/// <summary>
/// Tells the service's own words for the player from anything else a reply may hold. The service
/// explains a refusal in a short sentence; a bare word or code ("none", "8"), a cut-off line, an
/// error page or a second field is not meant for the player and must not be shown as it came.
/// </summary>
public static class ServiceWords
{
    public const int MaxLength = 200;

    /// <summary>True for one short line of words that ends like a sentence.</summary>
    public static bool IsSentence(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length >= MaxLength || text != text.Trim())
        {
            return false;
        }
        if (text.Any(c => char.IsControl(c) || c is '|' or '<' or '>' or '\uFFFD'))
        {
            return false;
        }
        return text.Contains(' ', StringComparison.Ordinal) && text[^1] is '.' or '!' or '?';
    }
}
