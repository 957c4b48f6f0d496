/*
 * Exercises the shop window as a player would, through its buttons, pointer and keys, on a ShopRig
 * built over a GameRun. A test first steps a frame so the list fills, then points at a row to
 * preview it; the buy button opens the buy window for that preview, and confirming replaces it
 * with the confirmation. Some tests press buttons by path, others queue input events at pixel
 * positions, so that hit testing and the blocker behind the windows take part.
 */
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using Vexa.Engine.Ui.Input;
using Vexa.Game.Ads;
using Vexa.Game.Shop;
using Vexa.Game.Tests.Ads;
using Vexa.Game.Tests.Flows;
using Vexa.Template;

namespace Vexa.Game.Tests.Shop;

public class ShopLayoutTests
{
    /// <summary>
    /// Click reports whether the button took the press, so a hidden or disabled button fails here
    /// with its path instead of in a later assertion.
    /// </summary>
    private static void Click(ShopRig rig, string path) =>
        Assert.True(rig.Run.Find<UiButton>("ShopWindow/" + path).Click(), "not usable: " + path);

    [Fact]
    public void The_buttons_open_the_buy_window_buy_and_close_the_confirmation()
    {
        using var run = new GameRun();
        var rig = new ShopRig(run);
        rig.Frame();
        rig.Balance = 5000;
        var weapon = GameSettings.AllWeapons.First(w => w.Price > 0 && !w.isVideo);
        rig.Row(weapon.Name).OnPointerEnter(default);

        Click(rig, "InfoPanel/BuyPreviewButton");
        // The window gets twenty frames after opening before its own buttons are pressed.
        rig.Frame(20);
        Assert.True(rig.Shop.BuyWindow!.IsActive);
        Click(rig, "BuyWindow/ConfirmButton");
        rig.Frame();
        Assert.True(rig.Shop.PurchaseAnimationUI!.IsActive);
        Assert.True(rig.Row(weapon.Name).isOwned);

        // One press has to leave both the confirmation and the buy window closed.
        Click(rig, "PurchaseAnimationUI/OkButton");
        Assert.False(rig.Shop.PurchaseAnimationUI.IsSelfActive);
        Assert.False(rig.Shop.BuyWindow.IsSelfActive);
    }

    [Fact]
    public void A_row_s_badge_says_VIDEO_for_a_video_weapon_and_BUY_for_one_on_sale()
    {
        using var run = new GameRun();
        var rig = new ShopRig(run);
        rig.Frame(2);
        static string Badge(vx_ShopItemUI row) => row.BuyUI!.FindChild("Label")!.Get<UiText>()!.Text;

        Assert.Equal(ShopRowBadge.VideoCaption, Badge(rig.Row(GameSettings.AllWeapons.First(w => w.isVideo).Name)));
        Assert.Equal(ShopLayout.BuyCaption, Badge(rig.Row(GameSettings.AllWeapons.First(w => w.Price > 0 && !w.isVideo).Name)));
    }

    [Fact]
    public void Cancel_closes_the_buy_window_without_buying()
    {
        using var run = new GameRun();
        var rig = new ShopRig(run);
        rig.Frame();
        rig.Balance = 5000;
        // WhyNotForSale returns null for an item that can be bought, so this finds the first row
        // the buy button will accept.
        rig.Rows.First(r => vx_ShopManager.WhyNotForSale(r.Info!) is null).OnPointerEnter(default);
        Click(rig, "InfoPanel/BuyPreviewButton");
        rig.Frame(20);

        Click(rig, "BuyWindow/CancelButton");

        Assert.False(rig.Shop.BuyWindow!.IsSelfActive);
        Assert.Equal(5000, rig.Balance);
    }

    /// <summary>
    /// No ad rig is started, so no video can be ready. Each button then ends in the same toast, and
    /// a count of two shows that both are wired to a request.
    /// </summary>
    [Fact]
    public void The_free_coins_button_and_the_watch_button_ask_for_a_video()
    {
        using var run = new GameRun();
        using var toasts = new ToastRecorder();
        var rig = new ShopRig(run);
        rig.Frame();
        rig.Row(GameSettings.AllWeapons.First(w => w.isVideo).Name).OnPointerEnter(default);

        Click(rig, "FreeCoinsButton");
        Click(rig, "InfoPanel/WatchPreviewButton");

        Assert.Equal(2, toasts.Shown.Count(t => t.Text == vx_ShopManager.VideoNotAvailable));
    }

    [Fact]
    public void A_ready_video_of_a_world_left_behind_is_not_played_for_the_next_world()
    {
        // An earlier world that was never shut down, its manager holding a loaded video.
        AdRig earlier;
        // Only the run is disposed here. The ad rig is kept alive on purpose, so its manager still
        // holds a loaded video when the next world starts, and the finally block releases it.
        using (var old = new GameRun())
        {
            earlier = new AdRig(old);
            Assert.True(earlier.Start().isRewardAvailable);
        }

        try
        {
            using var run = new GameRun();
            using var toasts = new ToastRecorder();
            var rig = new ShopRig(run);
            rig.Frame();

            Click(rig, "FreeCoinsButton");

            // The new world has no manager of its own, and the old one must not be offered in its
            // place.
            Assert.Null(AdmobManagar.Inst);
            Assert.Single(toasts.Shown, t => t.Text == vx_ShopManager.VideoNotAvailable);
            // The old video is still loaded, so the click did not use it up.
            Assert.True(earlier.Manager.isRewardAvailable);
        }
        finally
        {
            earlier.Dispose();
        }
    }

    [Fact]
    public void Choosing_in_the_drop_down_filters_the_list_and_its_caption_follows()
    {
        using var run = new GameRun();
        var rig = new ShopRig(run);
        rig.Frame();

        // The entries run ALL, WEAPONS, CAMOS, SKINS, so index 3 is the skins. The game data fills
        // the shop with weapons, which is why the list becomes empty.
        rig.Shop.catDropDown!.Choose(3);
        rig.Frame();

        Assert.Equal(ShopItemType.PlayerSkin, rig.Shop.sortByType);
        Assert.Empty(rig.Rows);
        Assert.Equal("SKINS", rig.Shop.catDropDown.CaptionLabel!.Text);
    }

    [Fact]
    public void Moving_the_pointer_over_a_row_previews_it_and_a_click_on_buy_opens_the_window_for_it()
    {
        using var run = new GameRun();
        var rig = new ShopRig(run);
        rig.Frame();
        var ui = UiSystem.Of(run.World);
        // The first row is skipped because the start-up already previews it, and pointing at it
        // would prove nothing.
        var row = rig.Rows.Skip(1).First(r => vx_ShopManager.WhyNotForSale(r.Info!) is null);
        var centre = row.Owner.Get<UiRect>()!.PixelBox.Center;

        ui.Input.Enqueue(UiInputEvent.Move(centre.X, centre.Y));
        // Process handles the queued events at once, without stepping a frame.
        ui.Input.Process();

        Assert.Same(row.Info, rig.Shop.infoPreviewData);
        var buy = rig.Shop.BuyPreviewButton!.Get<UiRect>()!.PixelBox.Center;
        // A press and a release at the same point make the click.
        ui.Input.Enqueue(UiInputEvent.Down(buy.X, buy.Y));
        ui.Input.Enqueue(UiInputEvent.Up(buy.X, buy.Y));
        ui.Input.Process();
        // infoPreviewData follows the pointer, while previewData is the item the buy window was
        // opened for; both must be the same row's item here.
        Assert.Same(row.Info, rig.Shop.previewData);
        Assert.True(rig.Shop.BuyWindow!.IsActive);
    }

    /// <summary>
    /// Queues a move, and on request a press and release at the same spot, then steps a frame in
    /// which the input is handled. It goes through hit testing, unlike calling OnPointerEnter on a
    /// row.
    /// </summary>
    private static void Point(ShopRig rig, System.Numerics.Vector2 at, bool click = false)
    {
        var input = UiSystem.Of(rig.Run.World).Input;
        input.Enqueue(UiInputEvent.Move(at.X, at.Y));
        if (click)
        {
            input.Enqueue(UiInputEvent.Down(at.X, at.Y));
            input.Enqueue(UiInputEvent.Up(at.X, at.Y));
        }
        rig.Frame();
    }

    [Fact]
    public void The_buy_window_is_modal_the_confirmation_takes_its_place_and_escape_closes_the_top_one()
    {
        using var run = new GameRun();
        var rig = new ShopRig(run);
        rig.Frame();
        rig.Balance = 5000;
        // The first row is previewed and the second serves as a target under the blocker, so a
        // leak would change the preview. ToList fixes both rows before anything is bought.
        var forSale = rig.Rows.Where(r => vx_ShopManager.WhyNotForSale(r.Info!) is null).Take(2).ToList();
        forSale[0].OnPointerEnter(default);
        var blocker = run.Object("ShopWindow/BuyBlocker");
        Assert.False(blocker.IsSelfActive);

        Click(rig, "InfoPanel/BuyPreviewButton");
        rig.Frame(20);
        Assert.True(blocker.IsSelfActive);
        // Under the dimmed shop nothing reacts: not a row under the pointer, not the drop-down.
        Point(rig, forSale[1].Owner.Get<UiRect>()!.PixelBox.Center);
        Assert.Same(forSale[0].Info, rig.Shop.infoPreviewData);
        Point(rig, rig.Shop.catDropDown!.Rect.PixelBox.Center, click: true);
        Assert.False(rig.Shop.catDropDown.IsOpen);

        // Escape acts as a cancel: the window and its blocker go, and the coins stay.
        UiSystem.Of(run.World).Input.Enqueue(UiInputEvent.KeyDown(UiKey.Escape));
        rig.Frame();
        Assert.False(rig.Shop.BuyWindow!.IsSelfActive);
        Assert.False(blocker.IsSelfActive);
        Assert.Equal(5000, rig.Balance);

        // The preview outlives the closed window, so the buy button works again without pointing
        // at the row.
        Click(rig, "InfoPanel/BuyPreviewButton");
        rig.Frame(20);
        Click(rig, "BuyWindow/ConfirmButton");
        rig.Frame();
        Assert.True(rig.Shop.PurchaseAnimationUI!.IsSelfActive);
        Assert.False(rig.Shop.BuyWindow.IsSelfActive);
        // The blocker stays on while the confirmation takes over, so the shop underneath is not
        // reachable in between.
        Assert.True(blocker.IsSelfActive);
        UiSystem.Of(run.World).Input.Enqueue(UiInputEvent.KeyDown(UiKey.Escape));
        rig.Frame();
        Assert.False(rig.Shop.PurchaseAnimationUI.IsSelfActive);
        Assert.False(blocker.IsSelfActive);
    }

    [Fact]
    public void After_a_purchase_the_bought_row_is_in_view_even_when_the_refill_moved_it()
    {
        using var run = new GameRun();
        var rig = new ShopRig(run);
        // Set before the first frame because the first fill happens there.
        rig.Data.randomizeItemsInShop = true;
        rig.Frame();
        rig.Balance = 50000;
        var view = run.Find<UiRect>("ShopWindow/ListView").PixelBox;
        // ToList picks the four weapons up front; a lazy query would be evaluated while the
        // purchases are under way.
        foreach (var weapon in GameSettings.AllWeapons.Where(w => w.Price > 0 && !w.isVideo).Take(4).ToList())
        {
            rig.Buy(weapon.Name);
            var row = rig.Row(weapon.Name).Owner.Get<UiRect>()!.PixelBox;
            // Pixel positions grow downwards, so the row must start at or below the view's top and
            // end at or above its bottom, with half a pixel allowed for rounding.
            Assert.True(row.Top >= view.Top - 0.5f && row.Bottom <= view.Bottom + 0.5f, $"{weapon.Name} at {row} is outside {view}");
            Assert.True(rig.Row(weapon.Name).isOwned);
            // Hides the confirmation so that the next purchase does not start under it.
            rig.Shop.PurchaseAnimationUI!.SetSelfActive(false);
        }
    }
}
