namespace Vexa.AccountService.Protocol;

/// <summary>
/// Replies are "|"-separated fields and line-separated rows with no escaping, so stored text that goes
/// into a field must not carry either separator.
/// </summary>
public static class WireText
{
    public static string Field(string? value) =>
        string.IsNullOrEmpty(value) ? "" : value.Replace('|', '/').Replace('\r', ' ').Replace('\n', ' ');

    /// <summary>For multi-line text such as a ticket message: keeps line breaks, drops the field separator.</summary>
    public static string Block(string? value) =>
        string.IsNullOrEmpty(value) ? "" : value.Replace('|', '/');
}
