using Vexa.Engine;
using Vexa.Engine.Ui.Controls;
using Vexa.Game.Ads;
using Vexa.Template;

namespace Vexa.Game.Scenes;

/// <summary>
/// The options window's "ADS" toggle: shows the stored preference and writes it on each change.
/// The running ad manager follows at once; switching ads off also takes the banner down.
/// </summary>
public sealed class AdsToggle : Trait
{
    protected override void OnEnabled()
    {
        if (Owner.Get<UiToggle>() is not { } toggle)
        {
            return;
        }
        toggle.SetIsOnWithoutNotify(AdsPreference.IsVisible(GameServices.Of(World).Preferences));
        toggle.Changed -= Apply;
        toggle.Changed += Apply;
    }

    protected override void OnDisabled()
    {
        if (Owner.Get<UiToggle>() is { } toggle)
        {
            toggle.Changed -= Apply;
        }
    }

    private void Apply(bool visible)
    {
        AdsPreference.Write(GameServices.Of(World).Preferences, visible);
        if (AdmobManagar.Inst is { } ads)
        {
            ads.isAdsVisible = visible;
            if (!visible)
            {
                ads.DestroyBanner();
            }
        }
    }
}
