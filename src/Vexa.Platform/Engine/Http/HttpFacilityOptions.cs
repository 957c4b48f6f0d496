namespace Vexa.Platform.Engine.Http;

/// <summary>Limits every exchange of a facility starts with.</summary>
public sealed record HttpFacilityOptions
{
    /// <summary>From sending to the last byte of the reply; running out counts as a network error.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>A longer reply fails the exchange instead of filling memory; the service's replies are a few kilobytes.</summary>
    public long MaxReplyBytes { get; init; } = 4 * 1024 * 1024;
}
