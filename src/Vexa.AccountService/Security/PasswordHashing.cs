/*
 * Hashes and verifies passwords behind one shared limit. HashAsync and VerifyAsync both hand their
 * work to InSlotAsync, which waits for a semaphore slot, runs the work and gives the slot back. A
 * wait longer than the queue timeout ends in a Busy refusal before anything is hashed.
 */
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;
using Vexa.AccountService.Monitoring;
using Vexa.AccountService.Protocol;

namespace Vexa.AccountService.Security;

/// <summary>
/// Salted PBKDF2-HMAC-SHA512 hashes (ASP.NET Core Identity's v3 format), compared in constant time by
/// the hasher. Only a bounded number run at once, so a flood of sign-ins queues here instead of
/// taking every core from the other endpoints.
/// </summary>
public sealed class PasswordHashing : IDisposable
{
    /// <summary>
    /// PasswordHasher takes a user argument but doesn't use it in the hash, so one placeholder
    /// serves all accounts.
    /// </summary>
    private static readonly object Owner = new();

    private readonly PasswordHasher<object> hasher;
    private readonly SemaphoreSlim slots;
    private readonly TimeSpan queueTimeout;
    private readonly ServiceMetrics? metrics;
    private long verifications;

    public PasswordHashing(int iterations, int concurrency, TimeSpan queueTimeout, ServiceMetrics? metrics = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(iterations, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(concurrency, 1);
        hasher = new PasswordHasher<object>(Options.Create(new PasswordHasherOptions
        {
            CompatibilityMode = PasswordHasherCompatibilityMode.IdentityV3,
            IterationCount = iterations,
        }));
        // Equal initial and maximum counts: every slot starts free, and a surplus Release throws
        // instead of quietly raising the limit.
        slots = new SemaphoreSlim(concurrency, concurrency);
        this.queueTimeout = queueTimeout;
        this.metrics = metrics;
        Concurrency = concurrency;
    }

    public int Concurrency { get; }

    /// <summary>Passwords checked against a stored hash since the start: what a guesser gets out of the service.</summary>
    public long Verifications => Interlocked.Read(ref verifications);

    public Task<string> HashAsync(string password, CancellationToken cancellationToken = default) =>
        InSlotAsync("hash", () => hasher.HashPassword(Owner, password), cancellationToken);

    public Task<PasswordCheck> VerifyAsync(string storedHash, string password, CancellationToken cancellationToken = default) =>
        InSlotAsync("verify", () =>
        {
            // Counted inside the slot, so a refused or cancelled wait adds nothing; interlocked
            // because several slots may run at once.
            Interlocked.Increment(ref verifications);
            // A match against a hash with fewer iterations than configured, say 100000 under a
            // setting of 210000, is hashed anew in the same slot; storing NewHash is left to the
            // caller.
            return hasher.VerifyHashedPassword(Owner, storedHash, password) switch
            {
                PasswordVerificationResult.Success => new PasswordCheck(true, null),
                PasswordVerificationResult.SuccessRehashNeeded => new PasswordCheck(true, hasher.HashPassword(Owner, password)),
                _ => new PasswordCheck(false, null),
            };
        }, cancellationToken);

    public void Dispose() => slots.Dispose();

    private async Task<T> InSlotAsync<T>(string kind, Func<T> work, CancellationToken cancellationToken)
    {
        var queuedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        metrics?.HashQueued();
        bool entered;
        try
        {
            // Timeout returns false while cancellation throws, so each exit reports HashGaveUp
            // itself to balance HashQueued.
            entered = await slots.WaitAsync(queueTimeout, cancellationToken);
        }
        catch
        {
            metrics?.HashGaveUp();
            throw;
        }

        if (!entered)
        {
            metrics?.HashGaveUp();
            throw new RefusalException(Refusal.Busy);
        }

        metrics?.HashStarted(kind, System.Diagnostics.Stopwatch.GetElapsedTime(queuedAt));

        try
        {
            // Runs synchronously; once started, cancellation no longer stops it.
            return work();
        }
        finally
        {
            // Reached only with a slot held, even when the work throws.
            slots.Release();
        }
    }
}
