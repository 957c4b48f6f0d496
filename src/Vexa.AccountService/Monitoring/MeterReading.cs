namespace Vexa.AccountService.Monitoring;

/// <summary>The service's meters at one moment: request totals by script, refusals in all, hashes waiting.</summary>
public sealed record MeterReading(IReadOnlyDictionary<string, double> RequestsByScript, double Refusals, double HashQueue);
