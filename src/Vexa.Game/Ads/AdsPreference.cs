using Vexa.Engine.Storage;

namespace Vexa.Game.Ads;

/// <summary>
/// The player's "ADS" preference: banners and interstitials are shown only while it reads
/// exactly "YES"; a missing entry counts as "YES". Rewarded videos are asked for by the
/// player and ignore it. The options window's toggle writes it.
/// </summary>
public static class AdsPreference
{
    public const string Key = "ADS";
    public const string Visible = "YES";
    public const string Hidden = "NO";

    public static bool IsVisible(PreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        return store.GetText(Key, Visible) == Visible;
    }

    public static void Write(PreferenceStore store, bool visible)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetText(Key, visible ? Visible : Hidden);
        store.SaveIfChanged();
    }
}
