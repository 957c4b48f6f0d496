using System.Globalization;
using Vexa.Engine.Logging;
using Vexa.Engine.Random;
using Vexa.Game.Ads;
using Vexa.Template;

namespace Vexa.Game.Shop;

/// <summary>Rewarded videos asked for from the shop: free coins, or unlocking the previewed video weapon.</summary>
public sealed partial class vx_ShopManager
{
    public const string VideoNotAvailable = "Reward based video not available! Please try again later.";
    public const int VideoNotAvailableDuration = 3;
    public const int FreeCoinsMin = 100;
    public const int FreeCoinsMaxExclusive = 500;
    public const string UnlockedCaption = "UNLOCKED!";
    public const string CoinsCreditedFormat = "Free coins credited: {0} (balance {1})";

    public void ShowRewardVideo() => AskForVideo(weapon: true);

    public void GetFreeCoins() => AskForVideo(weapon: false);

    public void CompleteRewardVideo()
    {
        if (infoPreviewData?.GunInfo is not { } weapon)
        {
            Log.Warning("A video unlock finished with no weapon in the preview panel; nothing was unlocked.");
            return;
        }
        _ = OwnedWeaponMarks.Write(GameServices.Of(World).Preferences, weapon.Name);
        GameSettings.setWeaponsPurchase();
        BuildData();
        InstanceItems();
        KeepInView(weapon.Name);
        // Watched to the end, the player sees what it earned them, as a purchase does.
        CloseBuyWindow();
        Confirm(weapon.GunIcon, UnlockedCaption);
        Log.Info(PurchaseLogText);
    }

    /// <summary>A watched video pays the weapon it was asked for, or a random handful of free coins.</summary>
    void IAdRewardTaker.TakeVideoReward()
    {
        if (!isFreeCoins)
        {
            CompleteRewardVideo();
            return;
        }
        _ = LobbyWallet.Balance(World);
        var amount = RandomSource.Shared.Range(FreeCoinsMin, FreeCoinsMaxExclusive);
        LobbyWallet.Add(World, amount);
        // The ad service's own reward line names its figure, not ours: this one is what the player got.
        Log.Info(string.Format(CultureInfo.InvariantCulture, CoinsCreditedFormat, amount, LobbyWallet.Balance(World)));
        ToastHelper.ShowToast(string.Format(CultureInfo.InvariantCulture, AdmobManagar.CoinsRewardFormat, amount), 2);
    }

    private void AskForVideo(bool weapon)
    {
        if (AdmobManagar.Inst is not { isRewardAvailable: true } ads)
        {
            ShowToastMsg(VideoNotAvailable, VideoNotAvailableDuration);
            return;
        }
        // Set before the video starts, and as opposites; a request turned away above leaves both
        // flags as they were.
        isGetWeapon = weapon;
        isFreeCoins = !weapon;
        ads.ShowRewardBasedVideo();
    }
}
