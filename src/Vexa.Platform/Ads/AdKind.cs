/*
 * Tells three ad formats apart, with Banner as the default value.
 */
namespace Vexa.Platform.Ads;

public enum AdKind
{
    Banner,
    Interstitial,
    RewardedVideo,
}
