/*
 * Covers how the shop list is filled, filtered, shuffled and shown row by row. ShopRig holds a
 * shop that starts up on the first frame, so settings such as ShowFreeItems or
 * randomizeItemsInShop are set before that frame. The shop keeps its items in Items, and a fill
 * turns those that pass the category filter into rows kept in cacheUI. The shuffle is tested apart
 * from the window, with a scripted generator in a bare World.
 */
using Vexa.Engine;
using Vexa.Engine.Ui.Controls;
using Vexa.Game.Shop;
using Vexa.Game.Tests.Flows;
using Vexa.Template;

namespace Vexa.Game.Tests.Shop;

public class ShopListTests
{
    /// <summary>
    /// Read from the game settings on each use, so the expected order follows the data loaded at
    /// that moment.
    /// </summary>
    private static List<string> WeaponNames => [.. GameSettings.AllWeapons.Select(w => w.Name)];

    [Fact]
    public void The_start_up_fills_the_list_in_weapon_order_in_its_first_frame_when_the_data_is_ready()
    {
        using var run = new GameRun();
        var rig = new ShopRig(run);

        rig.Frame();

        Assert.Equal(WeaponNames, rig.RowNames);
        // An item's ID is its weapon's index in AllWeapons.
        Assert.Equal(Enumerable.Range(0, WeaponNames.Count), rig.Shop.Items.Select(i => i.ID));
        Assert.Same(GameSettings.AllWeapons, rig.Shop.Weapons);
        // With nothing pointed at yet, the first item is previewed.
        Assert.Same(rig.Shop.Items[0], rig.Shop.infoPreviewData);
        Assert.Equal(["ALL", "WEAPONS", "CAMOS", "SKINS"], rig.Shop.catDropDown!.Options.Select(o => o.Text));
    }

    [Fact]
    public void The_start_up_waits_frame_by_frame_for_the_game_data()
    {
        using var run = new GameRun();
        var rig = new ShopRig(run, dataLoaded: false);

        // Three frames without data must neither fill the list nor end the waiting; once the data
        // is applied, a single frame is enough.
        rig.Frame(3);
        Assert.False(GameSettings.isDataCached);
        Assert.Empty(rig.Rows);

        GameSettings.Apply(new GameSettingsAsset());
        Assert.True(GameSettings.isDataCached);
        rig.Frame();
        Assert.Equal(WeaponNames.Count, rig.Rows.Count);
    }

    [Fact]
    public void Without_free_items_owned_and_zero_priced_weapons_are_left_out_under_every_filter()
    {
        using var run = new GameRun();
        var rig = new ShopRig(run);
        rig.Data.ShowFreeItems = false;
        rig.Frame();
        var paid = GameSettings.AllWeapons.Where(w => w.Price > 0).Select(w => w.Name).ToList();

        // The filter asks for a price above zero, so the order of the remaining weapons is
        // unchanged.
        Assert.Equal(paid, rig.RowNames);
        rig.Shop.ChangeCategory(1);
        Assert.Equal(paid, rig.RowNames);
    }

    [Fact]
    public void A_category_of_a_kind_without_items_says_so_and_clears_the_preview()
    {
        using var run = new GameRun();
        var rig = new ShopRig(run);
        rig.Frame();
        // Item 4 is previewed instead of the default first one. Returning to ALL must then preview
        // the first row, which shows that the old choice was really dropped.
        var previewed = rig.Shop.Items[4];
        rig.Shop.Preview(previewed, false);

        rig.Shop.catDropDown!.Choose(2);
        rig.Frame();

        Assert.Equal(ShopItemType.WeaponCamo, rig.Shop.sortByType);
        Assert.Empty(rig.Rows);
        Assert.True(rig.Shop.EmptyListUI!.IsSelfActive);
        Assert.Equal(vx_ShopManager.EmptyCategoryText, rig.Shop.EmptyListUI.Get<Vexa.Engine.Ui.UiText>()!.Text);
        Assert.Null(rig.Shop.infoPreviewData);
        Assert.False(rig.Shop.InfoPanel!.IsSelfActive);
        // Nothing previewed is nothing to buy.
        rig.Shop.ShowCurrentPreview();
        Assert.False(rig.Shop.BuyWindow!.IsSelfActive);

        // Category 0 maps to ShopItemType.None, which stands for no filter, so the rows, the panel
        // and a preview all come back.
        rig.Shop.ChangeCategory(0);
        Assert.Equal(ShopItemType.None, rig.Shop.sortByType);
        Assert.Equal(WeaponNames.Count, rig.Rows.Count);
        Assert.False(rig.Shop.EmptyListUI.IsSelfActive);
        Assert.True(rig.Shop.InfoPanel.IsSelfActive);
        Assert.Same(rig.Rows[0].Info, rig.Shop.infoPreviewData);
    }

    [Fact]
    public void A_category_number_past_the_list_keeps_the_filter_and_the_rows()
    {
        using var run = new GameRun();
        using var log = new LogCapture();
        var rig = new ShopRig(run);
        rig.Frame();
        // A filter other than the default is chosen first; otherwise a reset to ALL could not be
        // told from a filter that was kept.
        rig.Shop.ChangeCategory(1);

        // The drop-down has four entries, 0 to 3, so 9 is refused with a log message and changes
        // nothing.
        rig.Shop.ChangeCategory(9);

        Assert.Equal(ShopItemType.Weapon, rig.Shop.sortByType);
        Assert.Equal(WeaponNames.Count, rig.Rows.Count);
        Assert.Contains(log.Messages, m => m.Contains("category 9", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_the_shop_data_the_list_stays_empty_with_an_error_and_the_drop_down_offers_only_ALL()
    {
        using var run = new GameRun();
        using var log = new LogCapture();
        var rig = new ShopRig(run);
        // The loader is replaced as well as the instance, so the data cannot be loaded again on
        // demand. Both are done before the first frame, when the shop reads it.
        vx_ShopData.SetInstance(null);
        vx_ShopData.Loader = _ => null;

        rig.Frame();

        Assert.Empty(rig.Rows);
        Assert.Equal(["ALL"], rig.Shop.catDropDown!.Options.Select(o => o.Text));
        Assert.Contains(log.Sink.Lines, l => l.Level == Vexa.Engine.Logging.LogLevel.Error && l.Text.Contains("ShopData", StringComparison.Ordinal));
    }

    /// <summary>
    /// Sorting both name lists shows that a shuffle loses and repeats nothing. The category
    /// comparison can use the full list because all items are weapons.
    /// </summary>
    [Fact]
    public void Each_fill_with_all_kinds_shuffles_again_and_a_category_keeps_the_last_shuffled_order()
    {
        using var run = new GameRun();
        var rig = new ShopRig(run);
        rig.Data.randomizeItemsInShop = true;
        rig.Frame();
        var first = rig.RowNames;

        rig.Shop.InstanceItems();
        rig.Frame();
        var second = rig.RowNames;
        rig.Shop.ChangeCategory(1);
        rig.Frame();

        Assert.NotEqual(WeaponNames, first);
        Assert.NotEqual(first, second);
        Assert.Equal(second, rig.RowNames);
        Assert.Equal(WeaponNames.Order(), second.Order());
        // Shuffling moves the items but not the weapons they point to: each ID still indexes its
        // own weapon in AllWeapons.
        Assert.All(rig.Shop.Items, i => Assert.Same(GameSettings.AllWeapons[i.ID], i.GunInfo));
    }

    [Fact]
    public void The_shuffle_draws_from_the_end_with_the_shared_generator()
    {
        using var run = new World(makeCurrent: false).MakeCurrent();
        var generator = new ScriptedRandom(0, 0, 1);
        vx_ShopManager.rng = generator;
        var list = new List<char> { 'a', 'b', 'c', 'd' };

        vx_ShopManager.Shuffle(list);

        // k below 4 = 0: swap 0 and 3 (dbca); k below 3 = 0: swap 0 and 2 (cbda); k below 2 = 1: stays.
        Assert.Equal([4, 3, 2], generator.Bounds);
        Assert.Equal(['c', 'b', 'd', 'a'], list);
    }

    /// <summary>
    /// The script holds no answers, so a draw would throw as well as leave a bound behind. Starting
    /// the range at 7 gives the one-element list a value that is not the default 0.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_list_of_fewer_than_two_is_left_alone_and_draws_nothing(int count)
    {
        using var run = new World(makeCurrent: false).MakeCurrent();
        var generator = new ScriptedRandom();
        vx_ShopManager.rng = generator;
        var list = Enumerable.Range(7, count).ToList();

        vx_ShopManager.Shuffle(list);

        Assert.Empty(generator.Bounds);
        Assert.Equal(Enumerable.Range(7, count), list);
    }

    /// <summary>
    /// The text is derived from the enum member's name, so renaming a member changes what the
    /// player reads. The first capital gets no blank before it, and a one-word name such as None is
    /// just upper-cased.
    /// </summary>
    [Theory]
    [InlineData(ShopItemType.Weapon, "WEAPON")]
    [InlineData(ShopItemType.WeaponCamo, "WEAPON CAMO")]
    [InlineData(ShopItemType.PlayerSkin, "PLAYER SKIN")]
    [InlineData(ShopItemType.PlayerAccesory, "PLAYER ACCESORY")]
    [InlineData(ShopItemType.None, "NONE")]
    public void The_kind_text_puts_a_blank_before_each_capital_and_upper_cases(ShopItemType type, string expected) =>
        Assert.Equal(expected, vx_ShopItemUI.KindText(type));

    [Fact]
    public void A_row_for_a_weapon_on_sale_shows_its_name_kind_price_icon_and_buy_badge()
    {
        using var run = new GameRun();
        var rig = new ShopRig(run);
        rig.Frame();
        var weapon = GameSettings.AllWeapons.First(w => w.Price > 0 && !w.isVideo);

        var row = rig.Row(weapon.Name);
        rig.Frame();

        Assert.Equal((weapon.Name.ToUpperInvariant(), "WEAPON", weapon.Price.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            (row.NameText!.Text, row.typeText!.Text, row.PriceText!.Text));
        // The row carries the weapon's index and kind, which link it back to the game data.
        Assert.Equal((ShopRig.IndexOf(weapon.Name), ShopItemType.Weapon), (row.ID, row.TypeID));
        Assert.True(row.Icons[0].Owner.IsSelfActive);
        Assert.Same(weapon.GunIcon, row.Icons[0].Sprite);
        // A weapon uses the first icon slot, so the second must be switched off.
        Assert.False(row.Icons[1].Owner.IsSelfActive);
        Assert.False(row.isOwned);
        Assert.True(row.BuyUI!.IsSelfActive);
        Assert.False(row.OwnedUI!.IsSelfActive);
        Assert.True(row.Owner.Get<UiButton>()!.Interactable);
        // Passes when the shimmer object is gone and also when it remains without its image.
        Assert.Null(row.Owner.FindChild("LoadingShimmer")?.Get<Vexa.Engine.Ui.UiImage>());
    }

    [Fact]
    public void A_free_weapon_row_is_owned_and_a_video_weapon_row_says_Watch_Video()
    {
        using var run = new GameRun();
        var rig = new ShopRig(run);
        rig.Frame();
        // A price of zero alone does not make a weapon free: video weapons are excluded here
        // because they still have to be earned.
        var free = rig.Row(GameSettings.AllWeapons.First(w => w.Price <= 0 && !w.isVideo).Name);
        var video = rig.Row(GameSettings.AllWeapons.First(w => w.isVideo).Name);

        Assert.True(free.isOwned);
        Assert.False(free.BuyUI!.IsSelfActive);
        Assert.True(free.OwnedUI!.IsSelfActive);
        // There is nothing left to buy, so an owned row does not react to clicks.
        Assert.False(free.Owner.Get<UiButton>()!.Interactable);

        Assert.Equal(vx_ShopItemUI.WatchVideoText, video.PriceText!.Text);
        Assert.False(video.isOwned);
        Assert.True(video.BuyUI!.IsSelfActive);
    }

    [Fact]
    public void A_row_for_another_kind_gets_no_icon()
    {
        using var run = new GameRun();
        var rig = new ShopRig(run);
        rig.Frame();
        var row = rig.Rows[0];

        // Set is called on a row that already shows a weapon, so the old icon has to be switched
        // off and not just left unset.
        row.Set(new vx_ShopItemData { Name = "Desert camo", Price = 50, Type = ShopItemType.WeaponCamo, ID = 2 });

        Assert.All(row.Icons, i => Assert.False(i.Owner.IsSelfActive));
        Assert.Equal("WEAPON CAMO", row.typeText!.Text);
    }

    [Fact]
    public void Pointing_at_a_row_shows_it_in_the_preview_panel()
    {
        using var run = new GameRun();
        var rig = new ShopRig(run);
        rig.Frame();
        var row = rig.Rows[5];

        // The handler is called directly, without input events, on a row other than the one
        // previewed at the start.
        row.OnPointerEnter(default);

        Assert.Same(row.Info, rig.Shop.infoPreviewData);
        Assert.Equal(row.Info!.Name.ToUpperInvariant(), rig.Shop.PreviewNameText!.Text);
    }

    [Fact]
    public void The_inventory_lists_every_item_unshuffled_and_a_refill_reuses_the_rows_it_has()
    {
        using var run = new GameRun();
        var rig = new ShopRig(run);
        rig.Data.ShowFreeItems = false;
        rig.Data.randomizeItemsInShop = true;
        rig.Frame();
        // Taken after the first fill. Items also holds the free weapons that the shop list leaves
        // out, so it is the full order the inventory must show.
        var order = rig.Shop.Items.Select(i => i.Name).ToList();
        var oldRows = rig.Shop.cacheUI.ToList();

        rig.Shop.ShowInventory();
        rig.Frame();

        Assert.Equal(order, rig.RowNames);
        // The old rows must come first and be the same objects; the rows needed for the free
        // weapons are added behind them.
        Assert.Equal(oldRows, rig.Shop.cacheUI.Take(oldRows.Count));
        Assert.All(rig.Shop.cacheUI, r => Assert.False(r.IsDestroyed));
        Assert.Equal(WeaponNames.Count, rig.Shop.ListPanel!.Children.Count);

        // A shorter list hides the rows it does not need instead of destroying them.
        rig.Shop.ChangeCategory(1);
        rig.Frame();
        Assert.Equal(WeaponNames.Count, rig.Shop.ListPanel.Children.Count);
        // cacheUI counts the rows in use, while the panel keeps the spare ones as inactive
        // children.
        Assert.Equal(rig.Shop.cacheUI.Count, rig.Shop.ListPanel.Children.Count(c => c.IsSelfActive));
    }

    /// <summary>Answers the shuffle's draws from a script and keeps each upper bound it was asked for.</summary>
    private sealed class ScriptedRandom(params int[] answers) : System.Random
    {
        /// <summary>
        /// Index of the next answer; running past the script throws, so an unexpected extra draw
        /// fails the test.
        /// </summary>
        private int _next;

        public List<int> Bounds { get; } = [];

        /// <summary>
        /// The bound is noted before the answer is looked up, and the answer is returned without
        /// being checked against it, so a script must keep its values below the bounds.
        /// </summary>
        public override int Next(int maxValue)
        {
            Bounds.Add(maxValue);
            return answers[_next++];
        }
    }
}
