using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Ui;
using Vexa.Game.Ads;
using Vexa.Game.Shop;
using static Vexa.Game.Ui.Kit.KitTheme;
using static Vexa.Game.Ui.Kit.UiKit;

namespace Vexa.Game.Scenes;

/// <summary>
/// Builds the lobby's windows around what the lobby already has: home is the header card and the
/// account card, ranking is the ranking window over home; the shop, profile and options windows and the tab
/// bar across the top are made here.
/// </summary>
public static class LobbyWindowLayout
{
    /// <summary>
    /// Space kept at the top of the screen: the bar sits 12 down, is 40 tall (60 - 20) and leaves 8
    /// below it. The shop area starts at this height.
    /// </summary>
    public const float TabBarHeight = 60f;
    private const float TabWidth = 140f;
    private const float TabGap = 10f;

    public static LobbyWindows Attach(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        AdsSetup.EnsureManager(root.World);
        var windows = root.Add<LobbyWindows>();
        var home = Parts(root, "Header", "Profile");
        CentrePair(home, together: true);
        windows.AddWindow(LobbyWindows.Home, home);
        // Under the ranking window the lobby card goes back to the middle, where the window covers it.
        windows.Showing += name => CentrePair(home, together: name == LobbyWindows.Home);

        var shop = Overlay(root, "ShopScreen", Backdrop);
        var area = Node(shop, "ShopArea");
        area.Get<UiRect>()!.Stretch(0f, TabBarHeight, 0f, 0f);
        var shopManager = ShopLayout.Build(area);
        windows.AddWindow(LobbyWindows.Shop, shop);

        if (root.FindChild("RankingWindow") is { } ranking)
        {
            windows.AddWindowOverHome(LobbyWindows.Ranking, ranking);
        }
        windows.AddWindow(LobbyWindows.Profile, LobbySummaryCard.Build(root));
        windows.AddWindow(LobbyWindows.Options, BuildOptions(root));
        if (root.FindChild("FriendsWindow") is { } friends)
        {
            windows.AddWindow(LobbyWindows.Friends, friends);
        }

        var bar = BuildTabs(root, windows);
        // While the buy window is open the tabs are dimmed and locked like the rest of the shop.
        var barBlocker = Overlay(bar, "BuyBlocker", Vexa.Engine.Rendering.Color.ParseHex("#000000A8"));
        barBlocker.Get<UiRect>()!.Stretch(-1280f, -12f, -1280f, -8f);
        shopManager.Owner.Get<ShopModal>()?.MoreBlockers.Add(barBlocker);
        return windows;
    }

    // Home's two cards side by side in the middle of the screen, the lobby card on the right;
    // or the lobby card alone in the middle.
    private static void CentrePair(SceneObject[] home, bool together)
    {
        // Needs exactly two cards in the order header, profile. If Parts found fewer, nothing is
        // moved.
        if (home is not [var header, var profile] || header.Get<UiRect>() is not { } right || profile.Get<UiRect>() is not { } left)
        {
            return;
        }
        if (!together)
        {
            right.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), right.SizeDelta);
            return;
        }
        const float Gap = 24f;
        // Half the pair's full width, used as the distance from the centre to each outer edge.
        // With cards 340 and 520 wide it is (340 + 24 + 520) / 2 = 442: the left card spans -442
        // to -102 and the right one -78 to 442, which leaves the gap of 24.
        var half = (left.SizeDelta.X + Gap + right.SizeDelta.X) / 2f;
        left.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 0.5f), new Vector2(-half, 30f), left.SizeDelta);
        right.Place(new Vector2(0.5f, 0.5f), new Vector2(1f, 0.5f), new Vector2(half, 30f), right.SizeDelta);
    }

    /// <summary>
    /// Keeps the order of the names and drops those with no matching child, so the result can be
    /// shorter than the list asked for.
    /// </summary>
    private static SceneObject[] Parts(SceneObject root, params string[] names) =>
        [.. names.Select(root.FindChild).OfType<SceneObject>()];

    private static SceneObject BuildOptions(SceneObject root)
    {
        var card = Card(root, "OptionsWindow", 480f, 560f);
        card.Get<Vexa.Engine.Ui.Layout.UiVerticalList>()!.Spacing = 8f;
        Label(card, "Heading", "Options", 26f);
        var options = card.Add<OptionsPanel>();
        options.MasterVolumeText = Stepper(card, "MasterVolume", "Master volume", options.ChangeMasterVolume, 41);
        options.MusicVolumeText = Stepper(card, "MusicVolume", "Music volume", options.ChangeMusicVolume, 43);
        options.FullScreenToggle = Toggle(card, "FullScreenToggle", "Full screen", 45);
        var sizeRow = Node(card, "WindowSizeRow");
        sizeRow.Get<UiRect>()!.SizeDelta = new Vector2(432f, RowHeight);
        Label(sizeRow, "Caption", "Window size", 18f).Rect.Stretch(0f, 0f, 220f, 0f);
        var sizeBack = Image(sizeRow, "WindowSize", FieldColor);
        sizeBack.Rect.Stretch(220f, 0f, 0f, 0f);
        var sizes = sizeBack.Owner.Add<Vexa.Engine.Ui.Controls.UiDropdown>();
        sizes.TabIndex = 46;
        var sizeCaption = Label(sizeBack.Owner, "Caption", string.Empty, 18f);
        sizeCaption.Rect.Stretch(12f, 0f, 12f, 0f);
        sizes.CaptionLabel = sizeCaption;
        // The panel lists the sizes that fit the screen when it opens.
        options.WindowSizeDropdown = sizes;
        options.SensitivityText = Stepper(card, "Sensitivity", "Mouse sensitivity", options.ChangeSensitivity, 47);
        options.InvertYToggle = Toggle(card, "InvertYToggle", "Invert mouse Y", 49);
        var toggle = Toggle(card, "AdsToggle", AdsPreference.Key, 50);
        toggle.Owner.Add<AdsToggle>();
        var note = Label(card, "Note", "Banners and interstitials. Rewarded videos are always offered in the shop.", 15f, 44f);
        note.Color = MutedTextColor;
        note.Rect.SizeDelta = new Vector2(432f, 44f);
        BotDifficultyChoice.Build(card, 51);
        return card;
    }

    /// <summary>A caption, a minus button, the value and a plus button on one row.</summary>
    private static UiText Stepper(SceneObject card, string name, string caption, Action<int> step, int tabIndex)
    {
        // Controls are placed from the right edge: plus covers 0 to 40, the value 48 to 168 and
        // minus 172 to 212, inside the 220 the caption leaves free. The value starts empty and is
        // returned so that the options panel can write to it.
        var row = Node(card, name + "Row");
        row.Get<UiRect>()!.SizeDelta = new Vector2(432f, RowHeight);
        Label(row, "Caption", caption, 18f).Rect.Stretch(0f, 0f, 220f, 0f);
        var down = Button(row, "DownButton", "-", () => step(-1), tabIndex, primary: false);
        down.Rect.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-172f, 0f), new Vector2(40f, 36f));
        var value = Label(row, "Value", string.Empty, 18f);
        value.Alignment = UiTextAnchor.MiddleCenter;
        value.Rect.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-48f, 0f), new Vector2(120f, 36f));
        var up = Button(row, "UpButton", "+", () => step(1), tabIndex + 1, primary: false);
        up.Rect.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(40f, 36f));
        return value;
    }

    private static SceneObject BuildTabs(SceneObject root, LobbyWindows windows)
    {
        var bar = Node(root, "TabBar");
        var names = windows.Names;
        // One gap fewer than there are tabs: five tabs give 5 * 140 + 4 * 10 = 740, and the last
        // one starts at 600 and ends at the bar's edge.
        var width = (names.Count * TabWidth) + ((names.Count - 1) * TabGap);
        bar.Get<UiRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(width, TabBarHeight - 20f));
        for (var i = 0; i < names.Count; i++)
        {
            // A local per pass, so each tab's handler shows its own window.
            var name = names[i];
            var tab = Button(bar, Caption(name) + "Tab", name, () => windows.Show(name), 30 + i, primary: false);
            tab.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(i * (TabWidth + TabGap), 0f), new Vector2(TabWidth, TabBarHeight - 20f));
            windows.AddTab(name, tab);
        }
        return bar;
    }

    /// <summary>
    /// Keeps the first letter and lowers the rest, so "SHOP" gives "Shop" for the button's object
    /// name. The name must not be empty, or the slice throws.
    /// </summary>
    private static string Caption(string name) => name[..1] + name[1..].ToLowerInvariant();
}
