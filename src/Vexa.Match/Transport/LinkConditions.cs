namespace Vexa.Match.Transport;

/// <summary>
/// How a link of the in-memory network treats packets, the same both ways: each is held for
/// <see cref="OneWayMs"/> give or take up to <see cref="JitterMs"/>; a share is lost, a share sent
/// twice, and a share held back past later ones. A lost reliable packet is sent again a round trip
/// later, as LiteNetLib would, so it arrives late but arrives.
/// </summary>
public sealed record LinkConditions(int OneWayMs = 0, int JitterMs = 0, double Loss = 0, double Duplication = 0, double Reordering = 0)
{
    /// <summary>A perfect link: every packet at once, once, in order.</summary>
    public static LinkConditions Perfect { get; } = new();

    /// <summary>A link of <paramref name="roundTripMs"/> and <paramref name="lossPercent"/> % loss each way, with a little jitter.</summary>
    public static LinkConditions Of(int roundTripMs, double lossPercent, double duplicationPercent = 0, double reorderingPercent = 0) =>
        new(roundTripMs / 2, Math.Min(5, roundTripMs / 4), lossPercent / 100, duplicationPercent / 100, reorderingPercent / 100);

    public int RoundTripMs => OneWayMs * 2;
}
