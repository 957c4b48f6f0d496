using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Vexa.AccountService.Configuration;

namespace Vexa.AccountService.Storage;

/// <summary>What one pass of the sweeper removed.</summary>
public readonly record struct SweepResult(int Sessions, int Keys, int Guards);

/// <summary>How long the fleet's bookkeeping outlives its use.</summary>
public static class FleetRowsKept
{
    /// <summary>Holds and failed joins count for seconds; an hour is far past any answer they change.</summary>
    public static readonly TimeSpan Holds = TimeSpan.FromHours(1);

    /// <summary>A match's record must outlast the match and the retries of its report.</summary>
    public static readonly TimeSpan Matches = TimeSpan.FromDays(2);
}

/// <summary>
/// Removes expired sessions, spent reset and verification keys and lockout rows with nothing left to
/// remember, every CleanupInterval of the service's clock, so these tables stay bounded whatever the
/// load and no request pays for the tidying. Every instance sweeps; the deletes are idempotent.
/// </summary>
public sealed partial class ExpiredRowSweeper(
    Database database, AccountServiceOptions options, TimeProvider clock, ILogger<ExpiredRowSweeper> logger) : BackgroundService
{
    // Made with the service, on the service's clock: the first pass is due one interval after the start.
    private readonly PeriodicTimer timer = new(options.CleanupInterval, clock);
    private TaskCompletionSource<SweepResult> nextPass = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes when the next pass has finished (or failed); tests move the clock and wait for it.</summary>
    public Task<SweepResult> NextPass => Volatile.Read(ref nextPass).Task;

    public async Task<SweepResult> SweepAsync(CancellationToken cancellationToken = default)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        return await database.WriteAsync(async s =>
        {
            var result = new SweepResult(
                await SessionsTable.DeleteExpiredAsync(s, now),
                await OneTimeKeysTable.DeleteSpentAsync(s, now),
                await SignInGuardsTable.DeleteIdleAsync(s, now));
            await MatchHoldsTable.SweepAsync(s, now - (long)FleetRowsKept.Holds.TotalMilliseconds);
            await MatchResultsTable.SweepBindingsAsync(s, now - (long)FleetRowsKept.Matches.TotalMilliseconds);
            return result;
        }, cancellationToken);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            // Ticks missed while a pass ran long (or while the clock was moved far) give one pass, not a burst.
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                await PassAsync(stoppingToken);
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
            Volatile.Read(ref nextPass).TrySetCanceled(stoppingToken);
        }
    }

    public override void Dispose()
    {
        timer.Dispose();
        base.Dispose();
    }

    private async Task PassAsync(CancellationToken stoppingToken)
    {
        var done = Interlocked.Exchange(ref nextPass, new TaskCompletionSource<SweepResult>(TaskCreationOptions.RunContinuationsAsynchronously));
        try
        {
            var result = await SweepAsync(stoppingToken);
            if (result.Sessions + result.Keys + result.Guards > 0)
            {
                LogSwept(logger, result.Sessions, result.Keys, result.Guards);
            }

            done.TrySetResult(result);
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
            done.TrySetCanceled(stoppingToken);
            throw;
        }
        catch (Exception ex)
        {
            // A database that is away now is swept at the next pass.
            LogSweepFailed(logger, ex.GetType().Name, ex.Message);
            done.TrySetException(ex);
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Removed {Sessions} expired sessions, {Keys} spent keys and {Guards} idle lockout rows")]
    private static partial void LogSwept(ILogger logger, int sessions, int keys, int guards);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Removing expired rows failed ({Kind}: {Reason}); trying again at the next interval")]
    private static partial void LogSweepFailed(ILogger logger, string kind, string reason);
}
