namespace Vexa.AccountService.Console;

/// <summary>The operator console ("Accounts:Console"). Off unless asked for, like the metrics.</summary>
public sealed class ConsoleOptions
{
    public bool Enabled { get; set; }

    /// <summary>
    /// A listening address of its own, e.g. "http://127.0.0.1:5090"; it must name a port. The console
    /// then answers only there, and the players' port knows nothing of it. Empty serves it beside the scripts.
    /// </summary>
    public string Url { get; set; } = "";

    /// <summary>How long a staff sign-in lasts, from the moment it was made (it is not stretched by use).</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(8);

    /// <summary>Players, tickets, bans and audit lines shown per page.</summary>
    public int PageSize { get; set; } = 25;

    /// <summary>
    /// The secret the keys of the sign-in cookies are sealed with (AES-GCM) when they are kept in the
    /// database, shared by every instance that has the same secret. Empty keeps them per instance, in
    /// the user's profile. It is never logged nor shown; give it through the environment
    /// (Accounts__Console__KeyRingSecret) or a secrets file, at least 16 characters.
    /// </summary>
    public string KeyRingSecret { get; set; } = "";
}
