/*
 * Tells the network which sort of ad a load wants; fixed per unit at construction.
 */
namespace Vexa.Template.Ads;

public enum AdKind
{
    Banner,
    Interstitial,
    RewardedVideo,
}
