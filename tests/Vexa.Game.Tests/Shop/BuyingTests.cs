/*
 * Checks the weapon shop from preview to payment: what the preview shows, how the buy window
 * opens, when a purchase is allowed and what it leaves behind. Tests wrap a GameRun in a ShopRig
 * and step a frame before using the rows. Pointing at a row sets the previewed item,
 * ShowCurrentPreview opens the window and fixes the price, and BuyCurrent charges it; rig.Buy
 * carries out a purchase in one call. Buying stores an ownership mark, takes the coins and sets
 * the weapon's price to 0, so a test that needs the price must read it beforehand.
 */
using System.Numerics;
using Vexa.Engine.Storage;
using Vexa.Engine.Ui;
using Vexa.Game.Shop;
using Vexa.Game.Tests.Ads;
using Vexa.Game.Tests.Flows;
using Vexa.Template;

namespace Vexa.Game.Tests.Shop;

public class BuyingTests
{
    /// <summary>
    /// The search runs again on each read. Once the weapon found is bought its price is 0, and the
    /// next read gives a different one, so tests that go on using the weapon keep it in a local.
    /// </summary>
    private static vx_GunInfo OnSale => GameSettings.AllWeapons.First(w => w.Price > 0 && !w.isVideo);

    [Fact]
    public void The_preview_shows_name_price_icon_and_four_captioned_bars()
    {
        using var run = new GameRun();
        var rig = new ShopRig(run);
        rig.Frame();
        var weapon = new vx_GunInfo { Name = "Test Rifle", Damage = 35, FireRate = 0.12f, Accuracy = 3, Weight = 2, Price = 700 };
        weapon.GunIcon = GameSettings.AllWeapons[0].GunIcon;

        rig.Shop.Preview(new vx_ShopItemData { Name = weapon.Name, Price = 700, Type = ShopItemType.Weapon, GunInfo = weapon }, false);

        Assert.Equal(("TEST RIFLE", "PRICE $700"), (rig.Shop.PreviewNameText!.Text, rig.Shop.PreviewPriceText!.Text));
        // Each bar is the value divided by its full mark: damage 35 / 100 = 0.35, fire rate 0.12 /
        // 1 = 0.12, accuracy 3 / 5 = 0.6 and weight 2 / 4 = 0.5. Rounding hides float error.
        Assert.Equal([0.35f, 0.12f, 0.6f, 0.5f], rig.Shop.PreviewBars.Select(b => MathF.Round(b.FillAmount, 4)));
        Assert.Equal(["DAMAGE:", "FIRE RATE:", "ACCURACY:", "WEIGHT:"],
            rig.Shop.PreviewBars.Select(b => b.Owner.Parent!.Parent!.FindChild("Caption")!.Get<UiText>()!.Text));
        Assert.True(rig.Shop.PreviewIcons[0].Owner.IsSelfActive);
        Assert.Same(weapon.GunIcon, rig.Shop.PreviewIcons[0].Sprite);
        Assert.False(rig.Shop.PreviewIcons[1].Owner.IsSelfActive);
        Assert.True(rig.Shop.InfoPanel!.IsSelfActive);
        Assert.True(rig.Shop.BuyPreviewButton!.IsSelfActive);
        Assert.False(rig.Shop.WatchPreviewButton!.IsSelfActive);
    }

    /// <summary>
    /// The first row sits exactly at the full marks, the second goes beyond them and must be held
    /// at 1, and the third must give empty bars.
    /// </summary>
    [Theory]
    [InlineData(100, 1, 5, 4, 1f, 1f, 1f, 1f)]
    [InlineData(250, 3.5f, 9, 10, 1f, 1f, 1f, 1f)]
    [InlineData(0, 0f, 0, 0, 0f, 0f, 0f, 0f)]
    public void Full_statistics_fill_their_bars_and_the_fill_stays_within_0_and_1(
        int damage, float fireRate, int accuracy, int weight, float d, float f, float a, float w)
    {
        using var run = new GameRun();
        var rig = new ShopRig(run);
        rig.Frame();
        var weapon = new vx_GunInfo { Name = "X", Damage = damage, FireRate = fireRate, Accuracy = accuracy, Weight = weight };

        rig.Shop.Preview(new vx_ShopItemData { Name = "X", Type = ShopItemType.Weapon, GunInfo = weapon }, true);

        Assert.Equal([d, f, a, w], rig.Shop.PreviewBars.Select(b => b.FillAmount));
        Assert.False(rig.Shop.BuyPreviewButton!.IsSelfActive);
    }

    [Fact]
    public void Previewing_another_kind_hides_every_icon_and_leaves_the_bars_as_they_were()
    {
        using var run = new GameRun();
        var rig = new ShopRig(run);
        rig.Frame();
        var before = rig.Shop.PreviewBars.Select(b => b.FillAmount).ToList();

        // A camo carries no GunInfo, so there are no statistics to draw, and the bars keep the
        // values read just before.
        rig.Shop.Preview(new vx_ShopItemData { Name = "Urban", Price = 20, Type = ShopItemType.WeaponCamo }, false);

        Assert.All(rig.Shop.PreviewIcons, i => Assert.False(i.Owner.IsSelfActive));
        Assert.Equal(before, rig.Shop.PreviewBars.Select(b => b.FillAmount));
        Assert.Equal("URBAN", rig.Shop.PreviewNameText!.Text);
    }

    [Fact]
    public void The_buy_window_grows_from_the_buy_button_and_lands_at_its_resting_place()
    {
        using var run = new GameRun();
        var rig = new ShopRig(run);
        rig.Frame();
        rig.Row(OnSale.Name).OnPointerEnter(default);
        var rect = rig.Shop.buyRect!;
        var origin = rig.Shop.BuyPreviewButton!.Get<UiRect>()!.WorldPosition;
        // If the two places were the same, the checks on movement below would pass without the
        // window moving at all.
        Assert.NotEqual(origin, rig.Shop.defaultPosition);
        // This frame sets the duration that the first animation step will use, so it has to come
        // before the window is opened.
        rig.Frame(1, 0.1f);

        // The first step runs at once with the frame's duration: 0.1 s is half the way.
        rig.Shop.ShowCurrentPreview();
        Assert.Equal(rig.Shop.infoPreviewData!.Name.ToUpperInvariant(), rig.Shop.BuyNameText!.Text);
        Assert.True(rig.Shop.BuyWindow!.IsSelfActive);
        Assert.Equal(rig.Shop.ScaleCurve!.Evaluate(0.5f), rect.LocalScale.X, 3);
        Assert.Equal(Vector3.Lerp(origin, rig.Shop.defaultPosition, 0.5f).X, rect.WorldPosition.X, 2);

        // Another 0.1 s completes the 0.2 s animation, so the window has its final scale and
        // place.
        rig.Frame(1, 0.1f);
        Assert.Equal(rig.Shop.ScaleCurve!.Evaluate(1f), rect.LocalScale.X, 3);
        Assert.Equal(rig.Shop.defaultPosition.X, rect.WorldPosition.X, 2);
        Assert.Equal(rig.Shop.defaultPosition.Y, rect.WorldPosition.Y, 2);
        // Further frames must not carry the scale beyond the end of the curve.
        rig.Frame(3, 0.1f);
        Assert.Equal(rig.Shop.ScaleCurve!.Evaluate(1f), rect.LocalScale.X, 3);
    }

    [Fact]
    public void Opening_the_window_again_starts_the_animation_over_from_the_new_origin()
    {
        using var run = new GameRun();
        var rig = new ShopRig(run);
        rig.Frame();
        rig.Row(OnSale.Name).OnPointerEnter(default);
        rig.Frame(1, 0.1f);
        rig.Shop.ShowCurrentPreview();
        // The opening step took 0.1 s and this frame adds 0.05 s: 0.15 of 0.2 s is 0.75, so the
        // animation is still under way when the window is opened again.
        rig.Frame(1, 0.05f);
        Assert.Equal(rig.Shop.ScaleCurve!.Evaluate(0.75f), rig.Shop.buyRect!.LocalScale.X, 3);

        var origin = new Vector3(10f, 20f, 0f);
        // WhyNotForSale gives null for an item that can be bought. Any other item would be turned
        // away and the window would not open for it.
        var other = rig.Shop.Items.Last(i => vx_ShopManager.WhyNotForSale(i) is null);
        rig.Shop.PreviewItem(other, origin);

        // The last frame lasted 0.05 s, so the first new step stands at 0.05 / 0.2 = 0.25.
        // Progress carried over from the first opening would give 1.
        Assert.Equal(rig.Shop.ScaleCurve!.Evaluate(0.25f), rig.Shop.buyRect.LocalScale.X, 3);
        Assert.Equal(Vector3.Lerp(origin, rig.Shop.defaultPosition, 0.25f).X, rig.Shop.buyRect.WorldPosition.X, 2);
        Assert.Same(other, rig.Shop.previewData);
        rig.Frame(1, 0.05f);
        Assert.Equal(rig.Shop.ScaleCurve!.Evaluate(0.5f), rig.Shop.buyRect.LocalScale.X, 3);
    }

    [Fact]
    public void Nothing_happens_before_anything_was_previewed_or_opened()
    {
        using var run = new GameRun();
        var rig = new ShopRig(run);
        // No row has been pointed at and no window opened, so both calls find nothing to work on
        // and must return quietly.
        rig.Shop.ShowCurrentPreview();
        rig.Shop.BuyCurrent();

        Assert.False(rig.Shop.BuyWindow!.IsSelfActive);
        Assert.Null(rig.Shop.previewData);
    }

    /// <summary>
    /// A balance equal to the price is enough and leaves 0; one coin short changes nothing; 1200
    /// less 500 leaves 700.
    /// </summary>
    [Theory]
    [InlineData(500, 500, true, 0)]
    [InlineData(499, 500, false, 499)]
    [InlineData(1200, 500, true, 700)]
    public void Buying_needs_a_balance_at_least_the_price(int balance, int price, bool bought, int left)
    {
        using var run = new GameRun();
        using var toasts = new ToastRecorder();
        var rig = new ShopRig(run);
        var weapon = OnSale;
        weapon.Price = price;
        rig.Frame();
        rig.Balance = balance;

        rig.Buy(weapon.Name);

        Assert.Equal(left, rig.Balance);
        // The lobby's coin label must follow the balance without a further frame being stepped.
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Lobby.CoinsText!.Text);
        Assert.Equal(bought, OwnedWeaponMarks.IsOwned(run.Preferences, weapon.Name));
        Assert.Equal(bought, rig.Row(weapon.Name).isOwned);
        Assert.Equal(bought, rig.Shop.PurchaseAnimationUI!.IsSelfActive);
        if (bought)
        {
            Assert.Empty(toasts.Shown);
            // A weapon that has been bought counts as free from then on, so its price drops to 0.
            // After a refusal the price stays as it was.
            Assert.Equal(0, weapon.Price);
            Assert.Same(rig.Shop.BuyIconImage!.Sprite, rig.Shop.ConfirmationIcon!.Sprite);
        }
        else
        {
            var toast = Assert.Single(toasts.Shown);
            Assert.Equal(("not enough coins", 2), (toast.Text, toast.DurationCode));
            Assert.Equal(price, weapon.Price);
        }
    }

    [Fact]
    public void The_mark_is_on_disk_before_the_coins_are_touched_for_the_payment()
    {
        using var run = new GameRun();
        using var toasts = new ToastRecorder();
        var rig = new ShopRig(run);
        var weapon = OnSale;
        rig.Frame();
        rig.Balance = 5000;
        var path = run.Preferences.FilePath;
        var store = GameSettings.VirtualCoins.Store!;
        var markOnDisk = new List<bool>();
        // Each use of the coin store first opens a new PreferenceStore on the same file and looks
        // for the mark. That reads what has reached the disk, where run.Preferences could answer
        // from memory.
        GameSettings.VirtualCoins.Store = () =>
        {
            markOnDisk.Add(OwnedWeaponMarks.IsOwned(new PreferenceStore(path), weapon.Name));
            return store();
        };

        rig.Buy(weapon.Name);

        // The balance check reads the store first; every later use is the payment and the display.
        Assert.Equal([false, false], markOnDisk.Take(2));
        Assert.True(markOnDisk.Count > 2);
        // With this order, a game that stops halfway leaves the player with the weapon and the
        // coins, and not with a payment that bought nothing.
        Assert.All(markOnDisk.Skip(2), Assert.True);
        Assert.Equal(5000 - rig.Shop.CurrentPrice, new PreferenceStore(path).GetInt(GameSettings.VirtualCoins.KeyFor(ShopRig.Player)));
    }

    /// <summary>
    /// These are the ways a weapon can be closed to coins: a price of 0, an earlier purchase, a
    /// negative price, or being had by video.
    /// </summary>
    public static TheoryData<string> NotForSale => ["free", "bought", "below zero", "video"];

    [Theory]
    [MemberData(nameof(NotForSale))]
    public void What_is_owned_or_had_by_video_is_never_offered_for_coins_and_buying_it_anyway_takes_nothing(string kind)
    {
        using var run = new GameRun();
        using var toasts = new ToastRecorder();
        var rig = new ShopRig(run);
        var weapon = kind switch
        {
            "free" => GameSettings.AllWeapons.First(w => w.Price == 0 && !w.isVideo),
            "video" => GameSettings.AllWeapons.First(w => w.isVideo),
            _ => OnSale,
        };
        // The weapon comes from OnSale and only then gets its negative price. The shop must treat
        // it as owned although no ownership mark exists.
        if (kind == "below zero")
        {
            weapon.Price = -250;
        }
        rig.Frame();
        rig.Balance = 5000;
        if (kind == "bought")
        {
            rig.Buy(weapon.Name);
            // The purchase made here switches the animation on. It is put out by hand so that
            // finding it off at the end shows that no second purchase went through.
            rig.Shop.PurchaseAnimationUI!.SetSelfActive(false);
        }
        // Read after the purchase in the bought case, so the later comparison covers only the
        // forbidden attempt.
        var balance = rig.Balance;
        var price = weapon.Price;

        rig.Row(weapon.Name).OnPointerEnter(default);
        Assert.False(rig.Shop.BuyPreviewButton!.IsSelfActive);
        Assert.Equal(kind == "video", rig.Shop.WatchPreviewButton!.IsSelfActive);
        Assert.Equal(kind != "video", rig.Shop.PreviewOwnedUI!.IsSelfActive);

        // Even driven past the hidden button, the shop takes no coins and marks nothing.
        rig.Shop.ShowCurrentPreview();
        Assert.False(rig.Shop.BuyWindow!.IsSelfActive);
        // The window refused to open, so the item and price are put in place by hand to reach the
        // checks inside BuyCurrent. The price is raised to at least 1, because charging 0 would
        // not show in the balance.
        rig.Shop.previewData = rig.Shop.infoPreviewData;
        rig.Shop.CurrentPrice = Math.Max(price, 1);
        rig.Shop.BuyCurrent();
        rig.Frame();

        Assert.Equal(balance, rig.Balance);
        Assert.False(rig.Shop.PurchaseAnimationUI!.IsSelfActive);
        Assert.Equal(kind == "bought", OwnedWeaponMarks.IsOwned(run.Preferences, weapon.Name));
        Assert.Equal(kind == "video" ? vx_ShopManager.VideoOnlyText : vx_ShopManager.AlreadyOwnedText, toasts.Shown[^1].Text);
    }

    [Fact]
    public void The_price_charged_is_the_one_shown_when_the_window_opened()
    {
        using var run = new GameRun();
        var rig = new ShopRig(run);
        var weapon = OnSale;
        weapon.Price = 400;
        rig.Frame();
        rig.Balance = 1000;
        rig.Row(weapon.Name).OnPointerEnter(default);
        rig.Shop.ShowCurrentPreview();
        // The weapon becomes dearer while the window is open. CurrentPrice was fixed at 400 on
        // opening, so 1000 - 400 = 600 must remain.
        weapon.Price = 900;

        rig.Shop.BuyCurrent();

        Assert.Equal(600, rig.Balance);
        Assert.Equal(400, rig.Shop.CurrentPrice);
    }

    [Fact]
    public void After_a_purchase_the_row_is_owned_the_preview_hides_its_buy_button_and_without_free_items_it_leaves_the_list()
    {
        using var run = new GameRun();
        var rig = new ShopRig(run);
        var weapon = OnSale;
        rig.Frame();
        rig.Balance = 10_000;

        rig.Buy(weapon.Name);
        rig.Row(weapon.Name).OnPointerEnter(default);

        Assert.False(rig.Shop.BuyPreviewButton!.IsSelfActive);
        // The bought weapon keeps its row and its place, as free items are still shown.
        Assert.Equal(GameSettings.AllWeapons.Select(w => w.Name), rig.RowNames);
        rig.Data.ShowFreeItems = false;
        // Changing the option alone does not touch the rows; they are made again here. The weapon
        // is left out because its price is now 0.
        rig.Shop.InstanceItems();
        Assert.DoesNotContain(weapon.Name, rig.RowNames);
    }

    [Fact]
    public void A_purchase_rebuilds_the_items_in_list_order_and_the_refill_shuffles_them_again()
    {
        using var run = new GameRun();
        var rig = new ShopRig(run);
        rig.Data.randomizeItemsInShop = true;
        rig.Frame();
        rig.Balance = 10_000;
        // The counter is put in only now, after the first frame, so it sees just the draws that
        // the purchase causes.
        var draws = new CountingRandom();
        vx_ShopManager.rng = draws;

        rig.Buy(OnSale.Name);

        // Shuffling n items takes n - 1 draws, since the last one left has nowhere else to go: 4
        // items need 3. This exact count means the list was shuffled once.
        Assert.Equal(GameSettings.AllWeapons.Count - 1, draws.Draws);
        Assert.Equal(GameSettings.AllWeapons.Count, rig.Shop.Items.Count);
    }

    [Fact]
    public void A_bought_weapon_stays_owned_after_a_restart_for_any_player_and_no_coins_are_taken_again()
    {
        // Both runs use this folder as their profile, and the first is disposed before the second
        // opens it. What the second run finds must therefore have come from storage.
        using var profile = new TempFolder();
        string name;
        using (var first = new GameRun(profile: profile))
        {
            var rig = new ShopRig(first);
            rig.Frame();
            rig.Balance = 1000;
            // The name is taken before buying, because OnSale would give another weapon
            // afterwards.
            name = OnSale.Name;
            rig.Buy(name);
        }

        using var second = new GameRun(profile: profile);
        var again = new ShopRig(second);
        again.Frame();
        var paidBalance = again.Balance;

        // The balance reflects a single payment, so loading the owned weapon again charged
        // nothing.
        Assert.Equal(1000 - ShippedWeaponsPrice(name), paidBalance);
        Assert.True(again.Row(name).isOwned);
        // Coins are kept under a key for each player, but ownership marks are looked up by weapon
        // name alone. The rows are built again so that they reflect the new player.
        again.Lobby.ShowPlayer("Bob");
        again.Shop.BuildData();
        again.Shop.InstanceItems();
        Assert.True(again.Row(name).isOwned);
    }

    /// <summary>
    /// Reads the price from a newly made weapon list, because buying sets the price of the weapon
    /// in play to 0.
    /// </summary>
    private static int ShippedWeaponsPrice(string name) =>
        Vexa.Template.Weapons.ShippedWeapons.Create().Single(w => w.Name == name).Price;

    /// <summary>
    /// Counts calls to Next(maxValue) and passes them on to the base class. Draws through other
    /// overloads are not counted, so the shuffle has to use this one.
    /// </summary>
    private sealed class CountingRandom : System.Random
    {
        public int Draws { get; private set; }

        public override int Next(int maxValue)
        {
            Draws++;
            return base.Next(maxValue);
        }
    }

    [Fact]
    public void A_bought_weapon_keeps_showing_what_it_cost()
    {
        using var run = new GameRun();
        var rig = new ShopRig(run);
        rig.Frame();
        var weapon = OnSale;
        // Kept before buying, since the weapon itself will say 0 afterwards and the shop must
        // still show this amount.
        var price = weapon.Price;
        Assert.True(price > 0);
        rig.Balance = price + 50;

        rig.Buy(weapon.Name);

        Assert.Equal(50, rig.Balance);
        Assert.Equal(0, weapon.Price);
        var text = price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The row and the preview both show the amount paid, although weapon.Price is 0 by now.
        Assert.Equal(text, rig.Row(weapon.Name).PriceText!.Text);
        Assert.True(rig.Row(weapon.Name).isOwned);
        rig.Row(weapon.Name).OnPointerEnter(default);
        Assert.Equal("PRICE $" + text, rig.Shop.PreviewPriceText!.Text);
        Assert.Equal(ShopLayout.PurchasedCaption, rig.Shop.ConfirmationText!.Text);
    }
}
