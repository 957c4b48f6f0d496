namespace Vexa.AccountService.Configuration;

/// <summary>
/// Everything the operator sets for the service, bound from the "Accounts" configuration section
/// (appsettings.json, or environment variables such as Accounts__SecretKey).
/// </summary>
public sealed class AccountServiceOptions
{
    public const string SectionName = "Accounts";

    /// <summary>Shared secret the client appends to its signed values. No built-in value: the service will not start without one.</summary>
    public string SecretKey { get; set; } = "";

    /// <summary>ECDSA P-256 private key (PKCS#8, base64 or PEM) that signs match tickets. Empty turns online matches off.</summary>
    public string MatchTicketKey { get; set; } = "";

    /// <summary>The game version reported by vx_Init.php; the client shows its outdated notice when its own differs.</summary>
    public string GameVersion { get; set; } = "1.0.0";

    /// <summary>Path under which the vx_*.php scripts are served, e.g. "/accounts". Empty serves them at the root.</summary>
    public string BasePath { get; set; } = "";

    /// <summary>Address players use to reach the service, for links in mails. Empty uses the address the server listens on.</summary>
    public string PublicUrl { get; set; } = "";

    /// <summary>PBKDF2-HMAC-SHA512 iterations of new password hashes. Older hashes are rehashed at sign-in.</summary>
    public int PasswordIterations { get; set; } = 210_000;

    /// <summary>Password hashes computed at once; 0 picks half the cores, so sign-in floods leave the rest to other endpoints.</summary>
    public int MaxConcurrentHashes { get; set; }

    /// <summary>How long a sign-in waits for a free hashing slot before it is told the service is busy.</summary>
    public TimeSpan HashQueueTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromDays(7);

    /// <summary>Live sessions kept per account; a sign-in beyond them ends the oldest.</summary>
    public int MaxSessionsPerAccount { get; set; } = 10;

    /// <summary>How often expired sessions, spent keys and idle lockout rows are removed.</summary>
    public TimeSpan CleanupInterval { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>How long /health/ready waits for the database (and any other store) before it answers 503.</summary>
    public TimeSpan ReadyTimeout { get; set; } = TimeSpan.FromSeconds(2);

    public TimeSpan ResetKeyLifetime { get; set; } = TimeSpan.FromMinutes(30);

    public TimeSpan VerificationLinkLifetime { get; set; } = TimeSpan.FromDays(2);

    /// <summary>Most players the ranking returns, whatever "top" the client asks for.</summary>
    public int MaxRankingRows { get; set; } = 100;

    /// <summary>
    /// Longest the ranking is served from memory before it is read again; this instance's own writes
    /// refresh it at once, other instances' show within this time. Zero reads it for every request.
    /// </summary>
    public TimeSpan RankingRefreshPeriod { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Addresses of reverse proxies whose X-Forwarded-For header is believed. Nobody else's is.</summary>
    public List<string> TrustedProxies { get; set; } = [];

    public RegistrationOptions Registration { get; set; } = new();

    public RateLimitOptions RateLimits { get; set; } = new();

    public LockoutOptions Lockout { get; set; } = new();

    public MailOptions Mail { get; set; } = new();

    public MatchFleetOptions Fleet { get; set; } = new();

    public MetricsOptions Metrics { get; set; } = new();

    public LoggingOptions Logging { get; set; } = new();

    public ClanOptions Clans { get; set; } = new();

    public SocialOptions Social { get; set; } = new();

    /// <summary>The operator console for staff in a browser, under /console.</summary>
    public Console.ConsoleOptions Console { get; set; } = new();

    public int EffectiveHashConcurrency =>
        MaxConcurrentHashes > 0 ? MaxConcurrentHashes : Math.Max(1, Environment.ProcessorCount / 2);
}
