namespace Vexa.AccountService.Configuration;

/// <summary>A short lockout of one account after repeated wrong passwords, whatever address they come from.</summary>
public sealed class LockoutOptions
{
    public int MaxFailedSignIns { get; set; } = 5;

    public TimeSpan Duration { get; set; } = TimeSpan.FromMinutes(5);
}
