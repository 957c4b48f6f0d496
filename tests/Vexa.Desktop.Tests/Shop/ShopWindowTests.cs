/*
 * Drives the real program through its window and checks what the shop pays, charges, refuses and
 * unlocks, and where the test banner appears. Each test makes a new profile folder, opens the shop
 * with a ShopPlayer and wraps it in an Owner, so the program is ended even when an assertion
 * fails. Steps alternate between acting and waiting for a document that shows the result, and the
 * assertions read that document or the program's log output. The profile is declared before the
 * Owner, so it is disposed of after the program has stopped.
 */
using Vexa.Desktop.Tests.Window;

namespace Vexa.Desktop.Tests.Shop;

/// <summary>
/// The lobby shop in the real program, played through the window: free coins from rewarded
/// videos, a purchase that survives a restart, a video closed early and a video weapon unlocked.
/// </summary>
public class ShopWindowTests
{
    /// <summary>
    /// Shows and Text compare the end of an element's path, so these pieces start at the shop
    /// window and leave out the screens above it.
    /// </summary>
    private const string Preview = "ShopWindow/InfoPanel/";
    private const string BuyWindow = "ShopWindow/BuyWindow/";

    [WindowFact]
    public async Task Videos_watched_to_the_end_pay_for_a_weapon_that_stays_owned_after_a_restart()
    {
        using var profile = ShopPlayer.NewProfile();
        var folder = profile.FullPath;
        string bought;
        // This block ends the first program before the folder is opened again, so the ownership
        // found after the restart can only have come from what was stored there.
        await using (var first = new Owner(await ShopPlayer.OpenShopAsync(folder)))
        {
            var shop = first.Player;
            var coins = await shop.CoinsAsync();
            // From 100 coins the loop below takes one to three videos: one that pays 250 or more
            // is enough, while three of the least pay reach 400.
            Assert.Equal(100, coins);

            // Each video watched to its end pays 100 to 499 coins.
            while (coins < 350)
            {
                await shop.StartVideoAsync("FreeCoinsButton");
                await shop.WatchToTheEndAsync();
                // The comparison uses the balance read before the video started, so a payment that
                // lands before this wait begins still counts as a change.
                var before = coins;
                var paid = await shop.Session.WaitForAsync(d => ShopPlayer.Coins(d) != before, "the coins of the video");
                coins = ShopPlayer.Coins(paid);
                Assert.InRange(coins - before, 100, 499);
            }

            // Cost is null for a price that isn't a number, such as "Watch Video", so the pattern
            // leaves video weapons out, and the zero check leaves out free ones.
            var row = await shop.FindRowAsync(r => !r.Owned && r.Cost is { } cost && cost > 0 && cost <= coins, "that the balance pays for");
            bought = row.Text!;
            var price = ShopPlayer.RowNamed(await shop.PreviewAsync(row), bought)!.Cost!.Value;
            await shop.Session.WaitForStillAsync(_ => true, "the preview");
            // Taken now, while the shop is at rest with the weapon in the preview, but kept only
            // at the end, once the checks of the purchase have passed.
            var shot = await shop.Session.ScreenshotAsync("shop");
            await shop.ClickAsync(Preview + "BuyPreviewButton", d => ShopPlayer.Text(d, BuyWindow + "BuyName") == bought, "the buy window");
            // It grows out of the preview's buy button and flies to the middle of the shop.
            var buyWindow = await shop.Session.WaitForStillAsync(
                d => DesktopSession.Element(d, "ShopWindow/BuyWindow").Rect is var r && Math.Abs(r.X + (r.W / 2) - 640) <= 2 && Math.Abs(r.Y + (r.H / 2) - 390) <= 2,
                "the buy window to reach the middle");
            // The buy window must ask for the price the row showed, as that is the sum the balance
            // is checked against later.
            Assert.Contains(price.ToString(System.Globalization.CultureInfo.InvariantCulture), ShopPlayer.Text(buyWindow, BuyWindow + "BuyPrice"), StringComparison.Ordinal);
            await shop.ClickAsync(BuyWindow + "ConfirmButton", d => ShopPlayer.Shows(d, "PurchaseAnimationUI/OkButton"), "the purchase confirmation");
            var after = await shop.ClickAsync("PurchaseAnimationUI/OkButton", d => !ShopPlayer.Shows(d, "PurchaseAnimationUI/OkButton"), "the confirmation to close");
            // The balance must fall by the price exactly: 420 coins less a price of 300 would
            // leave 120.
            Assert.Equal(coins - price, ShopPlayer.Coins(after));
            await shop.FindRowAsync(r => r.Name == bought && r.Owned, bought + " owned");
            ReadmeShots.Keep(shot, "shop.png");
        }

        await using var again = new Owner(await ShopPlayer.OpenShopAsync(folder));
        await again.Player.FindRowAsync(r => r.Name == bought && r.Owned, bought + " still owned after the restart");
    }

    [WindowFact]
    public async Task A_video_closed_before_its_end_pays_nothing()
    {
        // A long video: the screenshot taken while it plays must not outlast it on a busy machine.
        using var profile = ShopPlayer.NewProfile(videoSeconds: 60);
        await using var owner = new Owner(await ShopPlayer.OpenShopAsync(profile.FullPath));
        var shop = owner.Player;
        var coins = await shop.CoinsAsync();
        await shop.StartVideoAsync("FreeCoinsButton");
        // The countdown text proves the video is still short of its reward, since it changes to
        // "Reward earned" at the end.
        await shop.Session.WaitForAsync(d => ShopPlayer.Text(d, "Creative/Video/Countdown")?.StartsWith("Reward in", StringComparison.Ordinal) == true, "the countdown");
        var shot = await shop.Session.ScreenshotAsync("ad");
        await shop.CloseVideoAsync();
        // A reward is granted, or not, when the video closes: once the close is handled nothing more can come.
        await shop.Session.WaitForAsync(_ => shop.Session.CountInOutput("HandleRewardBasedVideoClosed event received") > 0, "the close in the log");
        var balance = await shop.Session.WaitForStillAsync(_ => true, "the balance");
        // Both are checked: no reward event was logged, and the balance line is what it was before
        // the video.
        Assert.Equal(0, shop.Session.CountInOutput("HandleRewardBasedVideoRewarded event received"));
        Assert.Equal(coins, ShopPlayer.Coins(balance));
        ReadmeShots.Keep(shot, "ad.png");
    }

    [WindowFact]
    public async Task A_weapon_dearer_than_the_balance_is_refused_with_a_toast_and_nothing_is_paid()
    {
        using var profile = ShopPlayer.NewProfile();
        await using var owner = new Owner(await ShopPlayer.OpenShopAsync(profile.FullPath));
        var shop = owner.Player;
        var coins = await shop.CoinsAsync();
        // A null Cost compares as false, so a video weapon is never picked here.
        var row = await shop.FindRowAsync(r => r.Cost > coins, "dearer than " + coins);
        await shop.PreviewAsync(row);
        await shop.ClickAsync(Preview + "BuyPreviewButton", d => ShopPlayer.Text(d, BuyWindow + "BuyName") == row.Text, "the buy window");
        // The click aims at the button's place in one document, so the window has to stop moving
        // before its confirm button is pressed.
        await shop.Session.WaitForStillAsync(_ => true, "the buy window at rest");
        // The document returned is the one that shows the toast, so the two checks below describe
        // the screen at the moment of refusal.
        var refused = await shop.ClickAsync(BuyWindow + "ConfirmButton", d => d.Toasts.Any(t => t.Text == "not enough coins"), "the toast");

        Assert.Equal(coins, ShopPlayer.Coins(refused));
        Assert.False(ShopPlayer.Shows(refused, "PurchaseAnimationUI/OkButton"));
    }

    [WindowFact]
    public async Task Watching_a_video_weapon_s_video_unlocks_it()
    {
        using var profile = ShopPlayer.NewProfile();
        await using var owner = new Owner(await ShopPlayer.OpenShopAsync(profile.FullPath));
        var shop = owner.Player;
        var coins = await shop.CoinsAsync();
        var row = await shop.FindRowAsync(r => r.Price == "Watch Video", "with a video weapon");
        var name = row.Text!;
        await shop.PreviewAsync(row);
        // The preview's watch button starts the same kind of video as FREE COINS, but its reward
        // is the weapon, so the balance must be unchanged at the end.
        await shop.StartVideoAsync(Preview + "WatchPreviewButton");
        await shop.WatchToTheEndAsync();
        // The unlock goes to the weapon in the preview when the reward lands, half a second after
        // the close: the pointer stays put until the shop has logged the purchase.
        await shop.Session.WaitForAsync(_ => shop.Session.CountInOutput(Vexa.Game.Shop.vx_ShopManager.PurchaseLogText) > 0, "the unlock in the log");
        await shop.FindRowAsync(r => r.Name == name && r.Owned, name + " owned");
        Assert.Equal(coins, await shop.CoinsAsync());
    }

    [WindowFact]
    public async Task Home_carries_a_test_banner_along_the_bottom_until_the_player_switches_ads_off()
    {
        using var profile = ShopPlayer.NewProfile();
        await using var owner = new Owner(await ShopPlayer.OpenShopAsync(profile.FullPath));
        var shop = owner.Player;
        // Waiting for the badge's label, not just the window, makes sure the banner has loaded
        // before its place is measured.
        var home = await shop.SwitchToAsync("HomeTab", d => ShopPlayer.Shows(d, "AdOverlay/Banner0/TestAdBadge/Label"));
        var strip = DesktopSession.Element(home, "AdOverlay/Banner0").Rect;
        // The strip's top plus its height must equal the window height, so no gap is left under
        // it.
        Assert.Equal(home.WindowHeight, strip.Y + strip.H);
        Assert.Equal("Test Ad", ShopPlayer.Text(home, "Banner0/TestAdBadge/Label"));

        var options = await shop.SwitchToAsync("OptionsTab", d => ShopPlayer.Shows(d, "OptionsWindow/AdsToggle"));
        Assert.False(ShopPlayer.Shows(options, "AdOverlay/Banner0"));
        Assert.True(DesktopSession.Element(options, "OptionsWindow/AdsToggle").On);
        await shop.Session.ClickAsync(DesktopSession.Element(options, "OptionsWindow/AdsToggle").Rect);
        await shop.Session.WaitForAsync(d => DesktopSession.Element(d, "OptionsWindow/AdsToggle").On == false, "the toggle to switch off");

        // This waits for the play button, because a wait for the banner would never end once ads
        // are off.
        await shop.SwitchToAsync("HomeTab", d => ShopPlayer.Shows(d, "Header/PlayButton"));
        // An absence means something only on a settled screen, so home must be still before the
        // banner is looked for.
        Assert.False(ShopPlayer.Shows(await shop.Session.WaitForStillAsync(_ => true, "home"), "AdOverlay/Banner0"));
    }

    /// <summary>Ends the program with the test.</summary>
    private sealed class Owner(ShopPlayer player) : IAsyncDisposable
    {
        public ShopPlayer Player { get; } = player;

        public ValueTask DisposeAsync() => Player.Session.DisposeAsync();
    }
}
