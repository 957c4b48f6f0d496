namespace Vexa.AccountService.Configuration;

/// <summary>The Prometheus scrape endpoint. Off unless asked for; best kept off the players' port.</summary>
public sealed class MetricsOptions
{
    public bool Enabled { get; set; }

    /// <summary>
    /// A listening address of its own for /metrics, e.g. "http://127.0.0.1:9464"; it must name a port.
    /// Empty serves /metrics on the service's own port.
    /// </summary>
    public string Url { get; set; } = "";
}
