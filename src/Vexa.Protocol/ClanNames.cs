namespace Vexa.Protocol;

/// <summary>
/// What a clan name and tag may hold; the game checks a form with this before it sends it, and the
/// service checks again. Both go on name plates and into "|"-separated replies, so they keep to
/// plain ASCII the game's font draws.
/// </summary>
public static class ClanNames
{
    /// <summary>3 to 24 letters, digits, spaces, dots, dashes and underscores; no space at either end or twice in a row.</summary>
    public static bool IsValidName(string? name)
    {
        if (name is null || name.Length is < ClanFields.MinNameLength or > ClanFields.MaxNameLength
            || name[0] == ' ' || name[^1] == ' ' || name.Contains("  ", StringComparison.Ordinal))
        {
            return false;
        }

        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not (' ' or '.' or '-' or '_'))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>2 to 5 ASCII letters or digits.</summary>
    public static bool IsValidTag(string? tag) =>
        tag is { Length: >= ClanFields.MinTagLength and <= ClanFields.MaxTagLength } && tag.All(char.IsAsciiLetterOrDigit);

    /// <summary>How a tag goes before a nick name: "[TAG] Nick"; a player without a clan keeps the bare nick.</summary>
    public static string Tagged(string nick, string? tag) => string.IsNullOrEmpty(tag) ? nick : $"[{tag}] {nick}";
}
