/*
 * Assembles the shop's control tree once and stores its parts in the fields of a vx_ShopManager,
 * which then runs the shop through them. Build creates the manager first, because the buttons and
 * the drop-down take its methods as handlers, and then calls the private builders one after
 * another. Their order also sets the layering: list and preview, then the blocker, then the buy
 * window, and last the confirmation. Texts that depend on an item or a balance start empty here,
 * and panels that wait for a choice start switched off.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Animation;
using Vexa.Engine.Rendering;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using Vexa.Engine.Ui.Layout;
using static Vexa.Game.Ui.Kit.KitTheme;
using static Vexa.Game.Ui.Kit.UiKit;

namespace Vexa.Game.Shop;

/// <summary>
/// Builds the shop window under a lobby window: the category drop-down and the free-coins
/// button on top, the scrolling list of item rows on the left, the preview panel with its four
/// captioned bars on the right, the buy window and the purchase confirmation above them, with
/// every control connected to its <see cref="vx_ShopManager"/> operation.
/// </summary>
public static class ShopLayout
{
    /// <summary>
    /// Height of one list row, which the header controls also follow: they are 24 less, so 40 high
    /// from y 24 to 64. The list starts at a fixed 80, so a value above 80 pushes the header into
    /// it. The row's type line ends at 34 + 28 = 62, so a value below 62 lets it stick out of the
    /// row.
    /// </summary>
    public const float RowHeight = 64f;
    public const string FreeCoinsCaption = "FREE COINS";
    /// <summary>
    /// Shared by the badge in each list row and the button in the preview panel, so a longer text
    /// has to fit the 72 wide badge too.
    /// </summary>
    public const string BuyCaption = "BUY";
    public const string WatchCaption = "WATCH VIDEO";
    public const string ConfirmCaption = "CONFIRM";
    public const string CancelCaption = "CANCEL";
    public const string PurchasedCaption = "PURCHASED!";
    public const string OkCaption = "OK";


    /// <summary>
    /// Throws on a null parent. Nothing is looked up or reused, so a second call on the same parent
    /// adds a second window with its own manager and row template.
    /// </summary>
    public static vx_ShopManager Build(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var window = Node(parent, "ShopWindow");
        window.Get<UiRect>()!.Stretch();
        var shop = window.Add<vx_ShopManager>();

        var dropDown = Image(window, "Categories", FieldColor);
        dropDown.Rect.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(40f, 24f), new Vector2(260f, RowHeight - 24f));
        // The drop-down gets its caption label and its handler here but no entries; those have to
        // come from elsewhere.
        shop.catDropDown = dropDown.Owner.Add<UiDropdown>();
        var caption = Label(dropDown.Owner, "Caption", string.Empty, 18f);
        caption.Rect.Stretch(12f, 0f, 12f, 0f);
        shop.catDropDown.CaptionLabel = caption;
        shop.catDropDown.ValueChanged += shop.ChangeCategory;

        var freeCoins = Button(window, "FreeCoinsButton", FreeCoinsCaption, shop.GetFreeCoins, 1);
        freeCoins.Rect.Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-40f, 24f), new Vector2(200f, RowHeight - 24f));

        // Right edge at 260 from the window's side: the button beside it takes 40 + 200 = 240,
        // which leaves a gap of 20. The label is handed to WalletLabel, and no balance is written
        // here.
        var coins = Label(window, "CoinsText", string.Empty, 22f);
        coins.Color = MessageColor;
        coins.Alignment = UiTextAnchor.MiddleRight;
        coins.Rect.Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-260f, 24f), new Vector2(360f, RowHeight - 24f));
        window.Add<WalletLabel>().Text = coins;

        shop.ListPanel = BuildList(window, shop);
        // The template belongs to the world and not to the window, so it is not laid out or shown
        // as a row of the list itself.
        shop.ItemTemplate = BuildRowTemplate(parent.World);
        BuildPreview(shop, window);
        // Must be made after the list and preview and before the two dialogs: it has to cover the
        // former and stay beneath the latter, or the dialogs could not be clicked.
        var blocker = Overlay(window, "BuyBlocker", Color.ParseHex("#000000A8"));
        BuildBuyWindow(shop, window);
        BuildConfirmation(shop, window);
        // Fields may be set after Add because ShopModal copes with a null Shop: it counts as
        // closed, and its escape handler looks at Shop when it is called, not when it is
        // registered.
        var modal = window.Add<ShopModal>();
        modal.Shop = shop;
        modal.Blocker = blocker;
        shop.ScaleCurve = Curve.EaseInOut();
        return shop;
    }

    /// <summary>
    /// Returns the content object, not the view: rows must become children of the object that
    /// carries the vertical list, or they are neither stacked nor scrolled.
    /// </summary>
    private static SceneObject BuildList(SceneObject window, vx_ShopManager shop)
    {
        var view = Image(window, "ListView", PanelColor);
        // The right margin of 520 keeps clear of the preview panel: 440 for its width, 40 for its
        // margin and 40 as a gap.
        view.Rect.Stretch(40f, 80f, 520f, 40f);
        view.Rect.ClipsChildren = true;
        var scroll = view.Owner.Add<UiScrollView>();
        var content = Node(view.Owner, "Content").Get<UiRect>()!;
        // Anchored along the view's top edge with its pivot there, so the content takes the view's
        // width and grows downwards. Its height starts at zero and comes from the fit below: three
        // rows give 8 + 3 × 64 + 2 × 6 + 8 = 220.
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1f, 0f);
        content.Pivot = new Vector2(0.5f, 0f);
        content.SizeDelta = Vector2.Zero;
        var list = content.Owner.Add<UiVerticalList>();
        list.Spacing = 6f;
        list.Padding = UiPadding.All(8f);
        list.StretchChildren = true;
        content.Owner.Add<UiContentFit>().FitHeight = true;
        scroll.Content = content;
        scroll.Horizontal = false;
        // A child of the view and not of the content, so it takes no place in the list and does
        // not scroll.
        var empty = Label(view.Owner, "EmptyText", vx_ShopManager.EmptyCategoryText, 20f);
        empty.Color = MutedTextColor;
        empty.Alignment = UiTextAnchor.MiddleCenter;
        empty.Rect.Stretch();
        empty.Owner.SetSelfActive(false);
        shop.EmptyListUI = empty.Owner;
        return content.Owner;
    }

    private static SceneObject BuildRowTemplate(World world)
    {
        var template = world.CreateTemplate("ShopItemRow");
        var back = template.Add<UiRect>();
        // Zero width is meant: the list stretches its children, so a row gets its width there and
        // brings just its height.
        back.SizeDelta = new Vector2(0f, RowHeight);
        template.Add<UiImage>().Color = FieldColor;
        template.Add<UiButton>();
        var row = template.Add<vx_ShopItemUI>();

        var weaponIcon = Image(template, "WeaponIcon", Color.White);
        weaponIcon.Rect.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(96f, 48f));
        weaponIcon.PreserveAspect = true;
        var otherIcon = Image(template, "ItemIcon", Color.White);
        otherIcon.Rect.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(48f, 48f));
        // Wide weapon icon first, square item icon second, the same order as the preview's icons.
        // Both start at the same left edge and would overlap if shown together.
        row.Icons = [weaponIcon, otherIcon];

        row.NameText = RowText(template, "NameBox", "Name", 112f, 4f, 20f);
        row.typeText = RowText(template, "TypeBox", "Type", 112f, 34f, 14f);
        row.typeText.Color = MutedTextColor;
        // The 440 is provisional, as the box is placed again below. That call moves the parent
        // box, and the label follows because it is stretched inside it.
        row.PriceText = RowText(template, "PriceBox", "Price", 440f, 18f, 18f);
        row.PriceText.Alignment = UiTextAnchor.MiddleRight;
        // The price sits just left of the badges, wherever the row's right edge is.
        row.PriceText.Owner.Parent!.Get<UiRect>()!.Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-112f, 18f), new Vector2(220f, 28f));

        // Reaches 12 + 90 = 102 in from the right edge, 10 short of where the price ends. The buy
        // badge shares this spot, so the owned badge starts hidden and whoever shows one must hide
        // the other.
        var owned = Image(template, "OwnedBadge", OwnedColor);
        owned.Rect.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(90f, 28f));
        Label(owned.Owner, "Label", "OWNED", 14f, 28f).Alignment = UiTextAnchor.MiddleCenter;
        owned.Owner.SetSelfActive(false);
        row.OwnedUI = owned.Owner;
        var buy = Image(template, "BuyBadge", ButtonColor);
        buy.Rect.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(72f, 28f));
        var badge = Label(buy.Owner, "Label", BuyCaption, 14f, 28f);
        badge.Alignment = UiTextAnchor.MiddleCenter;
        template.Add<ShopRowBadge>().Label = badge;
        row.BuyUI = buy.Owner;
        return template;
    }

    /// <summary>
    /// Wraps the label in a box of fixed size, so that moving the box moves the text. Without word
    /// wrap a long name stays on one line instead of running into the line below.
    /// </summary>
    private static UiText RowText(SceneObject row, string box, string name, float x, float y, float size)
    {
        var container = Node(row, box);
        container.Get<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(x, y), new Vector2(300f, 28f));
        var label = Label(container, name, string.Empty, size, 28f);
        label.WordWrap = false;
        label.Rect.Stretch();
        return label;
    }

    private static void BuildPreview(vx_ShopManager shop, SceneObject window)
    {
        var panel = Image(window, "InfoPanel", PanelColor);
        panel.Rect.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(440f, 540f));
        var info = panel.Owner;
        info.SetSelfActive(false);
        shop.InfoPanel = info;

        var icon = Image(info, "PreviewWeaponIcon", Color.White);
        icon.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(256f, 128f));
        icon.PreserveAspect = true;
        var otherIcon = Image(info, "PreviewItemIcon", Color.White);
        otherIcon.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(128f, 128f));
        shop.PreviewIcons = [icon, otherIcon];

        shop.PreviewNameText = Label(info, "PreviewName", string.Empty, 24f);
        shop.PreviewNameText.Rect.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(24f, 160f), new Vector2(392f, 36f));
        shop.PreviewPriceText = Label(info, "PreviewPrice", string.Empty, 18f);
        shop.PreviewPriceText.Rect.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(24f, 198f), new Vector2(392f, 30f));

        // One bar per caption, at the same index, so the manager's values must come in the order
        // of BarCaptions. Rows are 44 apart from y 246: the fourth spans 378 to 414, and the
        // buttons begin at 540 - 24 - 44 = 472. A fifth would still fit, a sixth would end at 502
        // and overlap them.
        var bars = new UiImage[vx_ShopManager.BarCaptions.Length];
        for (var i = 0; i < bars.Length; i++)
        {
            var stat = Node(info, "Stat" + i);
            stat.Get<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(24f, 246f + (i * 44f)), new Vector2(392f, 36f));
            var statCaption = Label(stat, "Caption", vx_ShopManager.BarCaptions[i], 16f, 36f);
            statCaption.Rect.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(130f, 36f));
            var track = Image(stat, "Track", FieldColor);
            track.Rect.Stretch(140f, 12f, 0f, 12f);
            var bar = Image(track.Owner, "Bar", ButtonColor);
            bar.Rect.Stretch();
            // The bar always spans its whole track; a value is shown by how much of it is filled,
            // not by resizing it.
            bar.FillMethod = UiFillMethod.Horizontal;
            bars[i] = bar;
        }
        shop.PreviewBars = bars;

        // Same place and size as the buy button below, so just one of the two may be visible; the
        // owned mark starts hidden.
        var owned = Image(info, "PreviewOwned", OwnedColor);
        owned.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(24f, -24f), new Vector2(188f, 44f));
        Label(owned.Owner, "Label", "OWNED", 18f, 44f).Alignment = UiTextAnchor.MiddleCenter;
        owned.Owner.SetSelfActive(false);
        shop.PreviewOwnedUI = owned.Owner;
        var buy = Button(info, "BuyPreviewButton", BuyCaption, shop.ShowCurrentPreview, 2);
        buy.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(24f, -24f), new Vector2(188f, 44f));
        shop.BuyPreviewButton = buy.Owner;
        var watch = Button(info, "WatchPreviewButton", WatchCaption, shop.ShowRewardVideo, 3, primary: false);
        watch.Rect.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(188f, 44f));
        shop.WatchPreviewButton = watch.Owner;
    }

    private static void BuildBuyWindow(vx_ShopManager shop, SceneObject window)
    {
        var back = Image(window, "BuyWindow", PanelColor);
        back.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440f, 340f));
        var buyWindow = back.Owner;
        // Has to start switched off: ShopModal reads this very state, and an active buy window
        // would bring up the blocker over a shop nobody has used yet.
        buyWindow.SetSelfActive(false);
        shop.BuyWindow = buyWindow;

        shop.BuyIconImage = Image(buyWindow, "BuyIcon", Color.White);
        shop.BuyIconImage.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(256f, 128f));
        shop.BuyIconImage.PreserveAspect = true;
        shop.BuyNameText = Label(buyWindow, "BuyName", string.Empty, 24f);
        shop.BuyNameText.Alignment = UiTextAnchor.MiddleCenter;
        shop.BuyNameText.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 156f), new Vector2(400f, 36f));
        shop.BuyPriceText = Label(buyWindow, "BuyPrice", string.Empty, 20f);
        shop.BuyPriceText.Alignment = UiTextAnchor.MiddleCenter;
        shop.BuyPriceText.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 196f), new Vector2(400f, 32f));

        var confirm = Button(buyWindow, "ConfirmButton", ConfirmCaption, shop.BuyCurrent, 4);
        confirm.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(24f, -24f), new Vector2(180f, 44f));
        var cancel = Button(buyWindow, "CancelButton", CancelCaption, shop.CloseBuyWindow, 5, primary: false);
        cancel.Rect.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(180f, 44f));
    }

    private static void BuildConfirmation(vx_ShopManager shop, SceneObject window)
    {
        // Created after the buy window so that it covers it. It is not switched off here, so its
        // starting state is whatever Overlay gives it.
        var overlay = Overlay(window, "PurchaseAnimationUI", Backdrop.WithAlpha(0.85f));
        shop.PurchaseAnimationUI = overlay;
        shop.ConfirmationIcon = Image(overlay, "ConfirmationIcon", Color.White);
        shop.ConfirmationIcon.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(256f, 128f));
        shop.ConfirmationIcon.PreserveAspect = true;
        var done = Label(overlay, "Caption", PurchasedCaption, 30f, 48f);
        shop.ConfirmationText = done;
        done.Alignment = UiTextAnchor.MiddleCenter;
        done.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(400f, 48f));
        // Closes the buy window along with the confirmation, so the player returns to the shop and
        // not to the finished purchase. The blocker needs no call: ShopModal finds both closed
        // after the frame and hides it.
        var ok = Button(overlay, "OkButton", OkCaption, () =>
        {
            overlay.SetSelfActive(false);
            shop.BuyWindow?.SetSelfActive(false);
        }, 6);
        ok.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 100f), new Vector2(180f, 44f));
    }
}
