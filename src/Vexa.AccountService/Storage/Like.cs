namespace Vexa.AccountService.Storage;

/// <summary>LIKE patterns from what an operator typed: its own % and _ match only themselves.</summary>
public static class Like
{
    /// <summary>"%text%" in lower case, with \ as the escape character (name it with ESCAPE '\').</summary>
    public static string Contains(string text) =>
        "%" + text.Trim().ToLowerInvariant().Replace("\\", "\\\\", StringComparison.Ordinal)
            .Replace("%", "\\%", StringComparison.Ordinal).Replace("_", "\\_", StringComparison.Ordinal) + "%";
}
