namespace Vexa.AccountService.Endpoints;

/// <summary>Whether the links the service mails can be opened by a player at all.</summary>
public static class PublicLinks
{
    /// <summary>
    /// True for an address that only says "every interface" (0.0.0.0, [::], * or +): fine to listen
    /// on, but a link to it leads nowhere on the player's machine.
    /// </summary>
    public static bool LeadNowhere(string baseUrl)
    {
        var rest = baseUrl.Contains("://", StringComparison.Ordinal) ? baseUrl[(baseUrl.IndexOf("://", StringComparison.Ordinal) + 3)..] : baseUrl;
        var host = rest.StartsWith('[') ? rest[..(rest.IndexOf(']') + 1)] : rest.Split(':', '/')[0];
        return host is "0.0.0.0" or "[::]" or "*" or "+" or "";
    }
}
