/*
 * Checks a shop attached to the lobby by LobbyShop: its button opens the window, the list fills on
 * the next step, and the back button closes it. A second test forces the random draw that lets an
 * interstitial appear. Both replace the shared shop data and put it back to null when done.
 */
using Vexa.Game.Ads;
using Vexa.Game.Scenes;
using Vexa.Game.Shop;
using Vexa.Game.Tests.Ads;
using Vexa.Game.Tests.Flows;
using Vexa.Platform.Ads;
using Vexa.Platform.Engine.Random;
using Vexa.Platform.Engine.Ui.Controls;
using Vexa.Platform.Template;

namespace Vexa.Game.Tests.Shop;

public class LobbyShopTests
{
    [Fact]
    public void The_lobby_opens_the_shop_window_which_fills_its_list_and_closes_again()
    {
        using var run = new GameRun();
        using var ads = new AdRig(run);
        vx_ShopData.SetInstance(new vx_ShopData { randomizeItemsInShop = false });
        var lobby = LobbyScene.Build(run.World);
        var shop = LobbyShop.Attach(lobby.Owner);
        run.Step();
        // A step with the window closed must not fill the list.
        Assert.Empty(shop.cacheUI);
        Assert.Same(ads.Manager, AdmobManagar.Inst);

        Assert.True(LobbyShop.OpenButton(lobby.Owner).Click());
        run.Step();
        Assert.True(shop.Owner.IsActive);
        Assert.Equal(GameSettings.AllWeapons.Count, shop.cacheUI.Count);
        Assert.Same(shop, vx_ShopManager.Instance);

        Assert.True(run.Find<UiButton>("ShopScreen/BackButton").Click());
        Assert.False(shop.Owner.IsActive);
        vx_ShopData.SetInstance(null);
    }

    [Fact]
    public void Opening_the_shop_shows_an_interstitial_when_the_draw_says_so()
    {
        using var run = new GameRun();
        using var ads = new AdRig(run);
        ads.Start();
        vx_ShopData.SetInstance(new vx_ShopData());
        var lobby = LobbyScene.Build(run.World);
        LobbyShop.Attach(lobby.Owner);
        // Finds a seed whose first draw falls within the showing range. The search uses up that
        // draw, so a new source with the same seed is installed below to repeat it.
        var seed = Enumerable.Range(0, 100).First(s => new RandomSource(s).Range(0, 100) <= WindowChangeAds.HighestShowingRoll);
        using var shared = RandomSource.UseShared(new RandomSource(seed));

        LobbyShop.OpenButton(lobby.Owner).Click();
        ads.Frame();

        Assert.IsType<InterstitialOnScreen>(((AdStage)ads.Client.Presenter).Snapshot().FullScreen);
        vx_ShopData.SetInstance(null);
    }
}
