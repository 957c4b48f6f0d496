namespace Vexa.Engine.Ui.Text;

/// <summary>Which characters each content type lets into a field. Fields are single-line: line breaks never enter.</summary>
public static class UiContentRules
{
    private const string EmailSymbols = "!#$%&'*+-/=?^_`{|}~.@";

    /// <summary>
    /// True when <paramref name="c"/> may be inserted at <paramref name="index"/>, with <paramref name="following"/>
    /// the text that will stand right after it.
    /// </summary>
    public static bool Accepts(UiContentType type, char c, int index, ReadOnlySpan<char> following)
    {
        if (char.IsControl(c))
            return false;
        return type switch
        {
            UiContentType.Integer => char.IsAsciiDigit(c)
                || (c == '-' && index == 0 && (following.Length == 0 || following[0] != '-')),
            UiContentType.Email => char.IsAsciiLetterOrDigit(c) || EmailSymbols.Contains(c, StringComparison.Ordinal),
            _ => true,
        };
    }
}
