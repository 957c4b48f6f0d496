/*
 * Represents a shown interstitial, relying on the base for closing and clicks.
 */
namespace Vexa.Template.Ads;

public sealed class InterstitialOnScreen : FullScreenAdOnScreen
{
    internal InterstitialOnScreen(AdInterstitial owner, AdCreative creative)
        : base(owner, creative)
    {
    }
}
