using Prometheus;

namespace Vexa.AccountService.Monitoring;

/// <summary>
/// The service's measurements, in a registry of its own per host (so two services in one process,
/// as in the tests or beside the game, never mix their counts), exported as Prometheus text at /metrics.
/// </summary>
public sealed class ServiceMetrics
{
    private readonly Counter requests;
    private readonly Counter refusals;
    private readonly Histogram latency;
    private readonly Gauge hashQueue;
    private readonly Histogram hashWait;
    private readonly Counter hashes;
    private readonly Counter databaseErrors;
    private readonly Counter outages;
    private readonly Gauge databaseUp;
    private readonly Histogram writeBatch;
    private readonly bool enabled;
    private int storeDown;

    /// <param name="enabled">Off, nothing is counted: no scrape would read it, and the busiest scripts skip the work.</param>
    public ServiceMetrics(bool enabled = true)
    {
        this.enabled = enabled;
        var factory = Metrics.WithCustomRegistry(Registry);
        requests = factory.CreateCounter("vexa_account_requests_total",
            "Requests answered, by script and by what the reply said (ok, an error code or a refusal name).", ["script", "code"]);
        refusals = factory.CreateCounter("vexa_account_refusals_total",
            "Requests refused, by script and by error code or refusal name.", ["script", "code"]);
        latency = factory.CreateHistogram("vexa_account_request_duration_seconds",
            "Time from the request reaching the script to the reply, by script.", ["script"],
            new HistogramConfiguration { Buckets = Histogram.ExponentialBuckets(0.0005, 2, 16) });
        hashQueue = factory.CreateGauge("vexa_account_hash_queue_length", "Password hashes waiting for a free hashing slot.");
        hashWait = factory.CreateHistogram("vexa_account_hash_wait_seconds",
            "Time a password hash waited for a free hashing slot.",
            new HistogramConfiguration { Buckets = Histogram.ExponentialBuckets(0.0005, 2, 16) });
        hashes = factory.CreateCounter("vexa_account_hashes_total",
            "Password hashes computed: verify (a password checked) or hash (a new one made).", ["kind"]);
        databaseErrors = factory.CreateCounter("vexa_account_database_errors_total",
            "Database failures: unavailable (down, unreachable, out of connections) or fault (anything else).", ["kind"]);
        outages = factory.CreateCounter("vexa_account_database_outages_total",
            "Times the database went from reachable to unreachable.");
        databaseUp = factory.CreateGauge("vexa_account_database_up", "1 while the database answers, 0 after a failure to reach it.");
        databaseUp.Set(1);
        writeBatch = factory.CreateHistogram("vexa_account_write_batch_size",
            "Writes committed together in one database transaction.",
            new HistogramConfiguration { Buckets = Histogram.ExponentialBuckets(1, 2, 10) });
    }

    public CollectorRegistry Registry { get; } = Metrics.NewCustomRegistry();

    public void CountRequest(string script, string code, bool refused, TimeSpan elapsed)
    {
        if (!enabled)
        {
            return;
        }

        requests.WithLabels(script, code).Inc();
        if (refused)
        {
            refusals.WithLabels(script, code).Inc();
        }

        latency.WithLabels(script).Observe(elapsed.TotalSeconds);
    }

    public void HashQueued()
    {
        if (enabled)
        {
            hashQueue.Inc();
        }
    }

    public void HashStarted(string kind, TimeSpan waited)
    {
        if (!enabled)
        {
            return;
        }

        hashQueue.Dec();
        hashWait.Observe(waited.TotalSeconds);
        hashes.WithLabels(kind).Inc();
    }

    public void HashGaveUp()
    {
        if (enabled)
        {
            hashQueue.Dec();
        }
    }

    /// <summary>The database could not be reached; the first failure after a good answer starts an outage.</summary>
    public void DatabaseUnavailable()
    {
        databaseErrors.WithLabels("unavailable").Inc();
        if (Interlocked.Exchange(ref storeDown, 1) == 0)
        {
            outages.Inc();
            databaseUp.Set(0);
        }
    }

    public void DatabaseFault() => databaseErrors.WithLabels("fault").Inc();

    public void DatabaseAnswered()
    {
        // Read first: every request passes here, and a write each time would bounce the line between cores.
        if (Volatile.Read(ref storeDown) == 1 && Interlocked.Exchange(ref storeDown, 0) == 1)
        {
            databaseUp.Set(1);
        }
    }

    /// <summary>The totals so far, for the console's charts: requests and refusals by script, and the hash queue now.</summary>
    public MeterReading Read()
    {
        var byScript = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var labels in requests.GetAllLabelValues())
        {
            byScript[labels[0]] = byScript.GetValueOrDefault(labels[0]) + requests.WithLabels(labels).Value;
        }

        var refused = refusals.GetAllLabelValues().Sum(labels => refusals.WithLabels(labels).Value);
        return new MeterReading(byScript, refused, hashQueue.Value);
    }

    /// <summary>For a writer that commits several requests' writes in one transaction: how many went together.</summary>
    public void RecordWriteBatch(int writes)
    {
        if (enabled)
        {
            writeBatch.Observe(writes);
        }
    }
}
