using Vexa.Protocol;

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

    public int MinNameLength { get; set; } = AccountLimits.MinNameLength;

    public int MaxNameLength { get; set; } = AccountLimits.MaxNameLength;

    public int MinPasswordLength { get; set; } = AccountLimits.MinPasswordLength;

    /// <summary>Longer passwords are refused before any hashing, so nobody can make the server hash megabytes.</summary>
    public int MaxPasswordLength { get; set; } = AccountLimits.MaxPasswordLength;

    public int MaxEmailLength { get; set; } = AccountLimits.MaxEmailLength;

    /// <summary>Words a nick name may not contain, compared without regard to letter case.</summary>
    public List<string> NickNameFilters { get; set; } = [];
}
