namespace Vexa.AccountService.Console;

/// <summary>One minute of the status charts: requests by script and refusals in that minute, the hash queue at its end.</summary>
public sealed record MeterMinute(DateTimeOffset End, IReadOnlyDictionary<string, double> RequestsByScript, double Refusals, double HashQueue)
{
    public double Requests => RequestsByScript.Values.Sum();
}
