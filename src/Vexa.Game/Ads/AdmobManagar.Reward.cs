using Vexa.Game.Shop;
using Vexa.Engine.Random;

namespace Vexa.Game.Ads;

/// <summary>The reward of a rewarded video, granted on the main thread half a second after it closed.</summary>
public sealed partial class AdmobManagar
{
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
        var amount = RandomSource.Shared.Range(vx_ShopManager.FreeCoinsMin, vx_ShopManager.FreeCoinsMaxExclusive);
        LobbyWallet.Add(World, amount);
    }
}
