namespace Vexa.Engine.Http;

/// <summary>Limits every exchange of a facility starts with.</summary>
public sealed record HttpFacilityOptions
{
    /// <summary>From sending to the last byte of the reply; running out counts as a network error.</summary>
    public TimeSpan Timeout
    {
        get;
        init => field = value > TimeSpan.Zero || value == System.Threading.Timeout.InfiniteTimeSpan
            ? value
            : throw new ArgumentOutOfRangeException(nameof(Timeout), value, "a request timeout must be positive or infinite");
    } = TimeSpan.FromSeconds(30);

    /// <summary>A longer reply fails the exchange instead of filling memory; the service's replies are a few kilobytes.</summary>
    public long MaxReplyBytes
    {
        get;
        init => field = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(MaxReplyBytes), value, "the reply cap cannot be negative");
    } = 4 * 1024 * 1024;
}
