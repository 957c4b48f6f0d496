using Vexa.Engine.Logging;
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

    /// <summary>The log line of a window change that brought up an interstitial; window tests wait for it.</summary>
    public const string ShownLogText = "Window change: interstitial shown.";

    /// <summary>The log line of a window change that did not.</summary>
    public const string NotShownLogText = "Window change: no interstitial.";

    /// <returns>True when the interstitial was asked for.</returns>
    public static bool OnWindowChanged()
    {
        var roll = RandomSource.Shared.Range(0, 100);
        if (roll > HighestShowingRoll)
        {
            Log.Info(NotShownLogText);
            return false;
        }
        var shown = AdmobManagar.Inst?.ShowInterstial() == true;
        Log.Info(shown ? ShownLogText : NotShownLogText);
        return true;
    }
}
