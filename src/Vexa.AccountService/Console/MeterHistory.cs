using Vexa.AccountService.Monitoring;

namespace Vexa.AccountService.Console;

/// <summary>
/// Reads the service's own meters once a minute on the service's clock and keeps the last hour, so
/// the status page can draw what happened lately without a metrics server beside it.
/// </summary>
public sealed class MeterHistory(ServiceMetrics metrics, TimeProvider clock) : IHostedService, IDisposable
{
    public const int Minutes = 60;
    public static readonly TimeSpan Step = TimeSpan.FromMinutes(1);

    private readonly Lock gate = new();
    private readonly Queue<(DateTimeOffset At, MeterReading Reading)> readings = new();
    private ITimer? timer;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        Take();
        timer = clock.CreateTimer(_ => Take(), null, Step, Step);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        timer?.Dispose();
        timer = null;
        return Task.CompletedTask;
    }

    public void Dispose() => timer?.Dispose();

    /// <summary>Per minute of the last hour, oldest first: what happened in that minute.</summary>
    public IReadOnlyList<MeterMinute> LastHour()
    {
        List<(DateTimeOffset At, MeterReading Reading)> kept;
        lock (gate)
        {
            kept = [.. readings];
        }

        // The minute now running counts too, up to this moment.
        kept.Add((clock.GetUtcNow(), metrics.Read()));
        var minutes = new List<MeterMinute>();
        for (var i = 1; i < kept.Count; i++)
        {
            var (before, after) = (kept[i - 1].Reading, kept[i].Reading);
            var byScript = after.RequestsByScript.ToDictionary(
                p => p.Key, p => Math.Max(0, p.Value - before.RequestsByScript.GetValueOrDefault(p.Key)), StringComparer.Ordinal);
            minutes.Add(new MeterMinute(kept[i].At, byScript, Math.Max(0, after.Refusals - before.Refusals), after.HashQueue));
        }

        return minutes;
    }

    private void Take()
    {
        var reading = metrics.Read();
        lock (gate)
        {
            readings.Enqueue((clock.GetUtcNow(), reading));
            while (readings.Count > Minutes)
            {
                readings.Dequeue();
            }
        }
    }
}
