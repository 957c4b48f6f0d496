/*
 * Carries one row of the accounts table to callers. AccountsTable fills it by column position, and
 * its init-only properties make it a snapshot: later updates show only after a new read.
 */
namespace Vexa.AccountService.Storage;

/// <summary>One account as stored.</summary>
public sealed record AccountRecord
{
    public int Id { get; init; }
    public string LoginName { get; init; } = "";
    public string NickName { get; init; } = "";
    public string? Email { get; init; }
    public string PasswordHash { get; init; } = "";
    public int Kills { get; init; }
    public int Deaths { get; init; }
    public int Score { get; init; }
    public int Coins { get; init; }
    /// <summary>
    /// Running total in seconds, raised by AddPlayTimeAsync and by match results.
    /// </summary>
    public long PlayTime { get; init; }
    public AccountRole Role { get; init; }
    public string Friends { get; init; } = "";
    public string SavedIp { get; init; } = "";
    public string OwnedItems { get; init; } = "";
    public bool Active { get; init; } = true;
    public int FailedSignIns { get; init; }
    public long LockedUntil { get; init; }
}
