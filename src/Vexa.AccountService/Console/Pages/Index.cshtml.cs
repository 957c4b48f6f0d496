/*
 * Runs the registered readiness probes side by side, turns each outcome into a labelled row, then
 * sums the request meters of the last hour per script.
 */
using System.Globalization;
using Vexa.AccountService.Endpoints;
using Vexa.AccountService.Monitoring;

namespace Vexa.AccountService.Console.Pages;

/// <summary>Readiness of the stores the service needs, and its own meters over the last hour.</summary>
public sealed class IndexModel : ConsolePage
{
    public List<(string Name, string State, string Look)> Probes { get; } = [];

    public IReadOnlyList<MeterMinute> Minutes { get; private set; } = [];

    public List<(string Script, string Count)> ByScript { get; } = [];

    public async Task OnGetAsync()
    {
        var probes = HttpContext.RequestServices.GetServices<IReadinessProbe>().ToList();
        // ToList starts the checks together, so they are not waited for one by one, and results[i]
        // belongs to probes[i]; a null result means ready.
        var checks = probes.Select(p => HealthApi.CheckAsync(p, Service.Options.ReadyTimeout, HttpContext.RequestAborted)).ToList();
        var results = await Task.WhenAll(checks);
        for (var i = 0; i < probes.Count; i++)
        {
            Probes.Add((probes[i].Name, results[i] ?? "ready", results[i] is null ? "ok" : "bad"));
        }

        // Without a Redis probe, a muted row still says how the rate limits are counted.
        if (!Probes.Any(p => p.Name.Contains("Redis", StringComparison.Ordinal)))
        {
            Probes.Add(("rate limits (Redis)", "not used: " + (Service.Options.RateLimits.Enabled ? "the limits are counted without Redis" : "the limits are off"), "muted"));
        }

        Minutes = HttpContext.RequestServices.GetRequiredService<MeterHistory>().LastHour();
        // Counts of 3 and 2 for one script in two minutes become 5; scripts whose sum is zero are
        // left out.
        foreach (var script in Minutes.SelectMany(m => m.RequestsByScript).GroupBy(p => p.Key, StringComparer.Ordinal)
                     .Select(g => (g.Key, Sum: g.Sum(p => p.Value))).Where(g => g.Sum > 0).OrderByDescending(g => g.Sum))
        {
            ByScript.Add((script.Key, script.Sum.ToString("0", CultureInfo.InvariantCulture)));
        }
    }

    /// <summary>
    /// Gives 0 while there are no minutes yet.
    /// </summary>
    public string Last(Func<MeterMinute, double> figure) =>
        (Minutes.Count > 0 ? figure(Minutes[^1]) : 0).ToString("0.##", CultureInfo.InvariantCulture);
}
