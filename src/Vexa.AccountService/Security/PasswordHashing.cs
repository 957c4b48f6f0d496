using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;
using Vexa.AccountService.Protocol;

namespace Vexa.AccountService.Security;

/// <summary>
/// Salted PBKDF2-HMAC-SHA512 hashes (ASP.NET Core Identity's v3 format), compared in constant time by
/// the hasher. Only a bounded number run at once, so a flood of sign-ins queues here instead of
/// taking every core from the other endpoints.
/// </summary>
public sealed class PasswordHashing : IDisposable
{
    private static readonly object Owner = new();

    private readonly PasswordHasher<object> hasher;
    private readonly SemaphoreSlim slots;
    private readonly TimeSpan queueTimeout;

    public PasswordHashing(int iterations, int concurrency, TimeSpan queueTimeout)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(iterations, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(concurrency, 1);
        hasher = new PasswordHasher<object>(Options.Create(new PasswordHasherOptions
        {
            CompatibilityMode = PasswordHasherCompatibilityMode.IdentityV3,
            IterationCount = iterations,
        }));
        slots = new SemaphoreSlim(concurrency, concurrency);
        this.queueTimeout = queueTimeout;
        Concurrency = concurrency;
    }

    public int Concurrency { get; }

    public Task<string> HashAsync(string password, CancellationToken cancellationToken = default) =>
        InSlotAsync(() => hasher.HashPassword(Owner, password), cancellationToken);

    public Task<PasswordCheck> VerifyAsync(string storedHash, string password, CancellationToken cancellationToken = default) =>
        InSlotAsync(() => hasher.VerifyHashedPassword(Owner, storedHash, password) switch
        {
            PasswordVerificationResult.Success => new PasswordCheck(true, null),
            PasswordVerificationResult.SuccessRehashNeeded => new PasswordCheck(true, hasher.HashPassword(Owner, password)),
            _ => new PasswordCheck(false, null),
        }, cancellationToken);

    public void Dispose() => slots.Dispose();

    private async Task<T> InSlotAsync<T>(Func<T> work, CancellationToken cancellationToken)
    {
        if (!await slots.WaitAsync(queueTimeout, cancellationToken))
        {
            throw new RefusalException(Refusal.Busy);
        }

        try
        {
            return work();
        }
        finally
        {
            slots.Release();
        }
    }
}
