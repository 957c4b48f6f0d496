/*
 * Deals out creatives from a fixed list in rotation, with one counter shared by all ad kinds and
 * units.
 */
using System.Collections.Immutable;

namespace Vexa.Template.Ads;

/// <summary>The made-up advertisers the simulated network serves, taken in turn.</summary>
internal sealed class AdCreativeShelf
{
    private static readonly ImmutableArray<(string Advertiser, string Headline, string CallToAction)> Shelf =
    [
        ("Nimbus Racers", "Drift through the clouds in the fastest kart on the block", "Play now"),
        ("Brickworks", "Build a castle one block at a time", "Install"),
        ("Kettle & Co.", "Tea that keeps up with your ranked matches", "Learn more"),
        ("Orbit Chess", "Chess, but the board is a planet", "Try it free"),
        ("Pixel Garden", "Grow a garden of tiny glowing plants", "Get it"),
    ];

    private int _next;

    public AdCreative Next(AdKind kind, string unitId)
    {
        // Increment returns the new value, so the first call gives index 1 and index 0 comes
        // fifth. The uint cast keeps the index non-negative once the counter wraps: int.MinValue
        // becomes 2147483648, and % 5 gives 3.
        var at = (int)((uint)Interlocked.Increment(ref _next) % (uint)Shelf.Length);
        var (advertiser, headline, callToAction) = Shelf[at];
        return new AdCreative(kind, unitId, advertiser, headline, callToAction);
    }
}
