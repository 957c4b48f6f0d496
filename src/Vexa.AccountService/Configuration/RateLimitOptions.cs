namespace Vexa.AccountService.Configuration;

/// <summary>Per-address limits on the endpoints that guess passwords, create accounts or send mail.</summary>
public sealed class RateLimitOptions
{
    /// <summary>Off only for load tests on loopback.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>
    /// Where the counts live: "memory" (this instance only), "redis" (shared by every instance using
    /// <see cref="Redis"/>), "database" (shared through the account database, one write per request),
    /// or "auto": Redis when a Redis server is given, memory otherwise.
    /// </summary>
    public string Store { get; set; } = "auto";

    /// <summary>The Redis server of the shared counts, as StackExchange.Redis reads it ("host:port,password=..."). Never logged.</summary>
    public string Redis { get; set; } = "";

    public TimeSpan Window { get; set; } = TimeSpan.FromMinutes(1);

    public int SignInsPerWindow { get; set; } = 20;

    public int RegistrationsPerWindow { get; set; } = 5;

    public int ResetsPerWindow { get; set; } = 5;
}
