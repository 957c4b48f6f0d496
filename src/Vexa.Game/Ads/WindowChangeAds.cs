using Vexa.Engine.Random;

namespace Vexa.Game.Ads;

/// <summary>
/// The lobby's interstitial: each time the lobby has switched to another window it calls
/// <see cref="OnWindowChanged"/>, which shows an interstitial four times in ten.
/// </summary>
public static class WindowChangeAds
{
    /// <summary>A draw from 0 to 99 at or below this shows the ad: a 40 % chance.</summary>
    public const int HighestShowingRoll = 39;

    /// <returns>True when the interstitial was asked for.</returns>
    public static bool OnWindowChanged()
    {
        var roll = RandomSource.Shared.Range(0, 100);
        if (roll > HighestShowingRoll)
        {
            return false;
        }
        AdmobManagar.Inst?.ShowInterstial();
        return true;
    }
}
