using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Vexa.AccountService.Endpoints;
using Vexa.AccountService.Protocol;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Security;

/// <summary>
/// Checks an account's password under its lockout, for sign-in and password change alike: a check is
/// reserved in the database before the hash is computed and counted or released after it, so at
/// most MaxFailedSignIns wrong passwords are ever checked per lockout, however many arrive at once
/// and at whichever instance.
/// </summary>
public static partial class PasswordGuard
{
    // A reservation outlives the longest wait for a hashing slot and the hash itself; after that it
    // is taken for the leftover of a killed instance and no longer counts.
    private static readonly TimeSpan LeaseMargin = TimeSpan.FromMinutes(1);

    // How often a check waits again when the account's checks are all taken at other instances.
    private static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(25);

    /// <summary>The check's outcome; throws a lockout refusal when the account takes no more guesses now.</summary>
    public static async Task<PasswordCheck> CheckAsync(
        ServiceContext service, AccountCheckGate gate, AccountRecord account, string password, CancellationToken cancellationToken)
    {
        var lockout = service.Options.Lockout;
        var started = Stopwatch.GetTimestamp();
        using var turn = await gate.EnterAsync(account.Id, service.Options.HashQueueTimeout, cancellationToken)
            ?? throw new RefusalException(Refusal.ChecksInFlight);
        while (!await TryReserveAsync(service, account.Id))
        {
            // Every check is taken, here or at another instance: wait for one to end, then look
            // again, so a lock that lands meanwhile refuses this guess unhashed.
            if (Stopwatch.GetElapsedTime(started) + RetryPause > service.Options.HashQueueTimeout)
            {
                throw new RefusalException(Refusal.ChecksInFlight);
            }

            await Task.Delay(RetryPause, cancellationToken);
        }

        PasswordCheck check;
        try
        {
            check = await service.Hashing.VerifyAsync(account.PasswordHash, password, cancellationToken);
        }
        catch
        {
            await ReleaseAsync(service, account.Id);
            throw;
        }

        if (check.Matches)
        {
            await service.Database.WriteAsync(s => SignInGuardsTable.ForgiveAsync(s, account.Id));
        }
        else
        {
            // The lock runs from the moment the last wrong password was known.
            var lockUntil = (service.Now + lockout.Duration).ToUnixTimeMilliseconds();
            await service.Database.WriteAsync(s => SignInGuardsTable.CountFailureAsync(s, account.Id, lockout.MaxFailedSignIns, lockUntil));
        }

        return check;
    }

    /// <summary>True when a check was reserved; throws the lockout refusal when the account is locked.</summary>
    private static async Task<bool> TryReserveAsync(ServiceContext service, int accountId)
    {
        var lockout = service.Options.Lockout;
        var now = service.Now;
        var nowMs = now.ToUnixTimeMilliseconds();
        var leaseUntil = (now + service.Options.HashQueueTimeout + LeaseMargin).ToUnixTimeMilliseconds();
        if (await service.Database.WriteAsync(s => SignInGuardsTable.TryReserveAsync(s, accountId, lockout.MaxFailedSignIns, nowMs, leaseUntil)))
        {
            return true;
        }

        var lockedUntil = await service.Database.ReadAsync(s => SignInGuardsTable.LockedUntilAsync(s, accountId, nowMs));
        return lockedUntil > 0
            ? throw new RefusalException(Refusal.LockedOut(DateTimeOffset.FromUnixTimeMilliseconds(lockedUntil) - now))
            : false;
    }

    private static async Task ReleaseAsync(ServiceContext service, int accountId)
    {
        try
        {
            await service.Database.WriteAsync(s => SignInGuardsTable.ReleaseAsync(s, accountId), CancellationToken.None);
        }
        catch (Exception ex) when (service.Database.Dialect.IsUnavailable(ex))
        {
            // The reservation lapses with its lease; until then it only costs the account one guess.
            LogReleaseFailed(service.Logger, ex.GetType().Name);
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "A password check's reservation could not be given back ({Kind}); it lapses by itself")]
    private static partial void LogReleaseFailed(ILogger logger, string kind);
}
