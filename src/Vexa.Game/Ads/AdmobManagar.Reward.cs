/*
 * Pays out for a watched video. Unless the shop has isFreeCoins set, it completes the reward
 * itself through CompleteRewardVideo; otherwise a random sum goes into the lobby wallet and a
 * toast names it. Without a shop nothing is granted.
 */
using Vexa.Engine.Random;
using Vexa.Game.Shop;

namespace Vexa.Game.Ads;

/// <summary>The reward of a rewarded video, granted on the main thread half a second after it closed.</summary>
public sealed partial class AdmobManagar
{
    public const string WatchWholeVideoText = "Watch the whole video to get the reward.";
    public const string CoinsRewardFormat = "+{0} coins";

    public void RewardAlert()
    {
        if (vx_ShopManager.Instance is not { } shop)
        {
            return;
        }
        if (!shop.isFreeCoins)
        {
            shop.CompleteRewardVideo();
            return;
        }
        _ = LobbyWallet.Balance(World);
        // The upper bound is exclusive, so the largest grant is FreeCoinsMaxExclusive - 1.
        var amount = RandomSource.Shared.Range(vx_ShopManager.FreeCoinsMin, vx_ShopManager.FreeCoinsMaxExclusive);
        LobbyWallet.Add(World, amount);
        ToastHelper.ShowToast(string.Format(System.Globalization.CultureInfo.InvariantCulture, CoinsRewardFormat, amount), 2);
    }
}
