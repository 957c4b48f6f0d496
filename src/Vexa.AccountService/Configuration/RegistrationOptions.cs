namespace Vexa.AccountService.Configuration;

/// <summary>
/// The registration policy. The client sends its own idea of some of these ("multiemail",
/// "emailVerification", starting statistics); the service reads those fields but goes by these settings.
/// </summary>
public sealed class RegistrationOptions
{
    public bool RequireEmailVerification { get; set; } = true;

    public bool AllowSharedEmail { get; set; }

    public int StartingKills { get; set; }

    public int StartingDeaths { get; set; }

    public int StartingScore { get; set; }

    public int StartingCoins { get; set; }

    // \z is the true end of the text; "$" would also match before a final line feed.
    public string LoginNamePattern { get; set; } = "^[a-zA-Z0-9_ ]+\\z";

    public string NickNamePattern { get; set; } = "^[a-zA-Z0-9_ ]+\\z";

    public int MinNameLength { get; set; } = 3;

    public int MaxNameLength { get; set; } = 15;

    public int MinPasswordLength { get; set; } = 5;

    /// <summary>Longer passwords are refused before any hashing, so nobody can make the server hash megabytes.</summary>
    public int MaxPasswordLength { get; set; } = 128;

    public int MaxEmailLength { get; set; } = 254;

    /// <summary>Words a nick name may not contain, compared without regard to letter case.</summary>
    public List<string> NickNameFilters { get; set; } = [];
}
