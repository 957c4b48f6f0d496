namespace Vexa.AccountService.Configuration;

/// <summary>Per-address limits on the endpoints that guess passwords, create accounts or send mail.</summary>
public sealed class RateLimitOptions
{
    /// <summary>Off only for load tests on loopback.</summary>
    public bool Enabled { get; set; } = true;

    public TimeSpan Window { get; set; } = TimeSpan.FromMinutes(1);

    public int SignInsPerWindow { get; set; } = 20;

    public int RegistrationsPerWindow { get; set; } = 5;

    public int ResetsPerWindow { get; set; } = 5;
}
