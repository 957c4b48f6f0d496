/*
 * Tests what the shop grants for a rewarded video: coins after GetFreeCoins, the previewed weapon
 * after ShowRewardVideo. Both calls set flags on the shop that decide the reward, and the payment
 * follows half a second after the video closes. A test therefore makes its request, lets the ad
 * rig play and close the video, and waits past that delay before it reads the balance, the
 * ownership marks or the toasts. The shop rig and the ad rig share one run.
 */
using Vexa.Engine.Network;
using Vexa.Engine.Random;
using Vexa.Game.Ads;
using Vexa.Game.Shop;
using Vexa.Game.Tests.Ads;
using Vexa.Game.Tests.Flows;
using Vexa.Template;

namespace Vexa.Game.Tests.Shop;

public sealed class RewardTests : IDisposable
{
    private readonly GameRun _run = new();
    private readonly ToastRecorder _toasts = new();
    private readonly ShopRig _shop;
    private readonly AdRig _ads;

    public RewardTests()
    {
        _shop = new ShopRig(_run);
        _ads = new AdRig(_run);
        _ads.Start();
        // Starting from zero lets a test read the balance as the amount paid.
        _shop.Balance = 0;
    }

    private vx_ShopManager Shop => _shop.Shop;

    /// <summary>
    /// Looks the weapon up anew on each call, in settings order. Unlocking clears isVideo, so the
    /// same index can give a different weapon afterwards; tests keep the result in a local. Throws
    /// when there are too few video weapons.
    /// </summary>
    private static vx_GunInfo VideoWeapon(int nth = 0) => GameSettings.AllWeapons.Where(w => w.isVideo).ElementAt(nth);

    public void Dispose()
    {
        _ads.Dispose();
        _toasts.Dispose();
        _run.Dispose();
    }

    [Fact]
    public void Two_videos_for_free_coins_each_pay_between_100_and_499()
    {
        Shop.GetFreeCoins();
        // 5.5 seconds count as a whole video, and the 0.6 that follow pass the half-second delay
        // before payment.
        _ads.WatchVideo(5.5f);
        _ads.Wait(0.6f);
        var first = _shop.Balance;
        Shop.GetFreeCoins();
        _ads.WatchVideo(5.5f);
        _ads.Wait(0.6f);

        Assert.InRange(first, 100, 499);
        // The first payment is subtracted, so each of the two is held to the range by itself.
        Assert.InRange(_shop.Balance - first, 100, 499);
        Assert.Equal(_shop.Balance.ToString(System.Globalization.CultureInfo.InvariantCulture), _shop.Lobby.CoinsText!.Text);
    }

    [Fact]
    public void The_coins_are_drawn_from_the_engines_shared_generator()
    {
        // The upper bound is exclusive, which is why the other tests expect 499 at most. The
        // result matches only if the coins are the first thing drawn from the shared generator,
        // and with these same bounds.
        var expected = new RandomSource(77).Range(100, 500);
        using (RandomSource.UseShared(new RandomSource(77)))
        {
            Shop.GetFreeCoins();
            _ads.WatchVideo(5.5f);
            _ads.Wait(0.6f);
        }

        Assert.Equal(expected, _shop.Balance);
    }

    [Fact]
    public void The_reward_is_paid_half_a_second_after_the_close_and_only_once()
    {
        Shop.GetFreeCoins();
        _ads.WatchVideo(5.5f);
        // Two single long frames straddle the delay: 0.4 seconds is still too early, and 0.55 in
        // all is past the half second. The three seconds after that would reveal a second payment.
        _ads.Frame(1, 0.4f);
        Assert.Equal(0, _shop.Balance);
        _ads.Frame(1, 0.15f);
        var paid = _shop.Balance;
        _ads.Wait(3f);

        Assert.InRange(paid, 100, 499);
        Assert.Equal(paid, _shop.Balance);
    }

    [Fact]
    public void A_video_closed_before_its_end_pays_nothing()
    {
        Shop.GetFreeCoins();
        _ads.WatchVideo(3f);
        _ads.Wait(1f);

        Assert.Equal(0, _shop.Balance);
        Assert.True(AdmobManagar.Inst!.isRewardAvailable);
    }

    [Fact]
    public void Free_coins_then_a_weapon_video_unlocks_the_previewed_weapon_and_pays_no_coins()
    {
        // The coin video comes first on purpose: its flag is still set afterwards, and the weapon
        // request has to replace it or the second video would pay coins again.
        Shop.GetFreeCoins();
        _ads.WatchVideo(5.5f);
        _ads.Wait(0.6f);
        var balance = _shop.Balance;
        var weapon = VideoWeapon();
        _shop.Row(weapon.Name).OnPointerEnter(default);
        Assert.True(Shop.WatchPreviewButton!.IsSelfActive);

        Shop.ShowRewardVideo();
        _ads.WatchVideo(5.5f);
        _ads.Wait(0.6f);

        Assert.Equal(balance, _shop.Balance);
        Assert.True(OwnedWeaponMarks.IsOwned(_run.Preferences, weapon.Name));
        // The unlock changes the shared weapon entry itself, not only the stored mark.
        Assert.False(weapon.isVideo);
        Assert.Equal(0, weapon.Price);
        var row = _shop.Row(weapon.Name);
        Assert.True(row.isOwned);
        // The unlock is confirmed like a purchase, with the weapon's icon.
        Assert.True(Shop.PurchaseAnimationUI!.IsSelfActive);
        Assert.Equal(vx_ShopManager.UnlockedCaption, Shop.ConfirmationText!.Text);
        Assert.Same(weapon.GunIcon, Shop.ConfirmationIcon!.Sprite);

        // Entering the row again refreshes the preview, which must now offer neither buying nor
        // watching.
        row.OnPointerEnter(default);
        Assert.False(Shop.BuyPreviewButton!.IsSelfActive);
        Assert.False(Shop.WatchPreviewButton!.IsSelfActive);
    }

    [Fact]
    public void The_weapon_in_the_preview_panel_when_the_reward_arrives_is_the_one_unlocked()
    {
        var asked = VideoWeapon(0);
        var shownLater = VideoWeapon(1);
        _shop.Row(asked.Name).OnPointerEnter(default);
        Shop.ShowRewardVideo();
        // The video is played step by step here, because the pointer has to move to another row
        // between its start and its close.
        _ads.Frame();
        _shop.Row(shownLater.Name).OnPointerEnter(default);
        _ads.Wait(5.5f);
        _ads.CloseFullScreen();
        _ads.Wait(0.6f);

        Assert.True(OwnedWeaponMarks.IsOwned(_run.Preferences, shownLater.Name));
        Assert.False(OwnedWeaponMarks.IsOwned(_run.Preferences, asked.Name));
    }

    [Fact]
    public void The_reward_follows_the_latest_request()
    {
        // Without a connection the two requests can be compared by their flags alone: each one
        // sets its own and clears the other's.
        _ads.Reachability.Current = Reachability.NotReachable;
        Shop.ShowRewardVideo();
        Assert.Equal((true, false), (Shop.isGetWeapon, Shop.isFreeCoins));
        Shop.GetFreeCoins();
        Assert.Equal((false, true), (Shop.isGetWeapon, Shop.isFreeCoins));
        _ads.Reachability.Current = Reachability.ViaLocalNetwork;

        _ads.WatchVideo(5.5f);
        _ads.Wait(0.6f);

        Assert.InRange(_shop.Balance, 100, 499);
        Assert.DoesNotContain(_run.Preferences.Keys, k => k.StartsWith(OwnedWeaponMarks.KeyPrefix, StringComparison.Ordinal));
        // The flag outlives the payment, so it says what was asked for last, not that a reward is
        // still due.
        Assert.True(Shop.isFreeCoins);
    }

    [Fact]
    public void With_no_video_ready_the_player_is_told_and_nothing_is_recorded()
    {
        // Every load fails from here on, so the video that was already loaded is used up by the
        // first request and none takes its place.
        _ads.Network.FailureChance = 1;
        Shop.GetFreeCoins();
        _ads.WatchVideo(5.5f);
        _ads.Wait(0.6f);
        Assert.False(AdmobManagar.Inst!.isRewardAvailable);
        // Cleared by hand because it stays set after a payment; only then does the last check
        // prove that the refused request did not set it.
        Shop.isFreeCoins = false;

        Shop.GetFreeCoins();

        var toast = _toasts.Shown.Last();
        Assert.Equal(("Reward based video not available! Please try again later.", 3), (toast.Text, toast.DurationCode));
        Assert.False(Shop.isFreeCoins);
    }

    [Fact]
    public void Leaving_the_shop_within_the_half_second_grants_nothing()
    {
        Shop.GetFreeCoins();
        _ads.WatchVideo(5.5f);
        // Destroyed after the video has closed but before the payment is due. The wait then runs
        // well past the moment when the coins would have come.
        _run.World.Destroy(_shop.Shop.Owner);
        _ads.Wait(1f);

        Assert.Equal(0, _shop.Balance);
    }

    [Fact]
    public void The_shop_takes_the_rewards_of_its_world_while_it_lives()
    {
        Assert.Same(Shop, _run.World.Services.Find<IAdRewardTaker>());

        _run.World.Destroy(_shop.Shop.Owner);
        // The withdrawal is checked a frame after the destruction, not directly behind it.
        _ads.Frame();

        Assert.Null(_run.World.Services.Find<IAdRewardTaker>());
    }

    [Fact]
    public void An_unlocked_weapon_stays_owned_after_a_restart()
    {
        var weapon = VideoWeapon();
        _shop.Row(weapon.Name).OnPointerEnter(default);
        Shop.ShowRewardVideo();
        _ads.WatchVideo(5.5f);
        _ads.Wait(0.6f);

        // The next run reads the same preference file from disk.
        using var second = new GameRun();
        // Replaced before the shop rig is built, so that the new shop finds the first run's marks.
        Vexa.Template.GameServices.Of(second.World).Preferences = new Vexa.Engine.Storage.PreferenceStore(_run.Preferences.FilePath);
        var again = new ShopRig(second);
        again.Frame();

        Assert.True(again.Row(weapon.Name).isOwned);
        Assert.False(GameSettings.AllWeapons.Single(w => w.Name == weapon.Name).isVideo);
    }

    [Fact]
    public void A_video_closed_early_says_why_nothing_came_and_a_whole_one_shows_the_coins_it_paid()
    {
        Shop.GetFreeCoins();
        _ads.WatchVideo(1f);
        _ads.Wait(0.6f);

        Assert.Equal(0, _shop.Balance);
        // Compares the whole list, so the early close must give this one message and no other.
        Assert.Equal([AdmobManagar.WatchWholeVideoText], _toasts.Shown.Select(t => t.Text));

        Shop.GetFreeCoins();
        _ads.WatchVideo(5.5f);
        _ads.Wait(0.6f);

        // The early video paid nothing, so the balance equals this payment and can stand in the
        // expected text.
        Assert.Equal("+" + _shop.Balance.ToString(System.Globalization.CultureInfo.InvariantCulture) + " coins", _toasts.Shown[^1].Text);
        Assert.Equal(2, _toasts.Shown.Count);
    }

    [Fact]
    public void A_video_weapon_reads_free_with_a_video_and_once_unlocked_says_how_it_was_had()
    {
        var weapon = VideoWeapon();
        var row = _shop.Row(weapon.Name);
        row.OnPointerEnter(default);
        Assert.Equal(vx_ShopManager.VideoPriceText, Shop.PreviewPriceText!.Text);
        Assert.DoesNotContain("$0", Shop.PreviewPriceText.Text, StringComparison.Ordinal);

        Shop.ShowRewardVideo();
        _ads.WatchVideo(5.5f);
        _ads.Wait(0.6f);

        _shop.Row(weapon.Name).OnPointerEnter(default);
        // Preview and row differ after the unlock: the preview says how the weapon was had, while
        // the row carries the badge's video caption.
        Assert.Equal(vx_ShopManager.UnlockedByVideoText, Shop.PreviewPriceText.Text);
        Assert.Equal(ShopRowBadge.VideoCaption, _shop.Row(weapon.Name).PriceText!.Text);
    }

    [Fact]
    public void The_log_names_the_coins_really_credited()
    {
        using var log = new LogCapture();
        Shop.GetFreeCoins();
        _ads.WatchVideo(5.5f);
        _ads.Wait(0.6f);

        var paid = _shop.Balance.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The amount appears twice because the balance began at zero: a payment of 250 reads "Free
        // coins credited: 250 (balance 250)".
        Assert.Contains($"Free coins credited: {paid} (balance {paid})", log.Messages);
    }
}
