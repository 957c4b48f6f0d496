using System.Numerics;
using Vexa.Game.Ads;
using Vexa.Game.Shop;
using Vexa.Engine;
using Vexa.Engine.Ui;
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
        ShopLayout.Build(area);
        windows.AddWindow(LobbyWindows.Shop, shop);

        if (root.FindChild("RankingWindow") is { } ranking)
        {
            windows.AddWindowOverHome(LobbyWindows.Ranking, ranking);
        }
        windows.AddWindow(LobbyWindows.Profile, LobbySummaryCard.Build(root));
        windows.AddWindow(LobbyWindows.Options, BuildOptions(root));
        BuildTabs(root, windows);
        return windows;
    }

    // Home's two cards side by side in the middle of the screen, the lobby card on the right;
    // or the lobby card alone in the middle.
    private static void CentrePair(SceneObject[] home, bool together)
    {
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
        var half = (left.SizeDelta.X + Gap + right.SizeDelta.X) / 2f;
        left.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 0.5f), new Vector2(-half, 30f), left.SizeDelta);
        right.Place(new Vector2(0.5f, 0.5f), new Vector2(1f, 0.5f), new Vector2(half, 30f), right.SizeDelta);
    }

    private static SceneObject[] Parts(SceneObject root, params string[] names) =>
        [.. names.Select(root.FindChild).OfType<SceneObject>()];

    private static SceneObject BuildOptions(SceneObject root)
    {
        var card = Card(root, "OptionsWindow", 420f, 280f);
        Label(card, "Heading", "Options", 26f);
        var toggle = Toggle(card, "AdsToggle", AdsPreference.Key, 40);
        toggle.Owner.Add<AdsToggle>();
        var note = Label(card, "Note", "Banners and interstitials. Rewarded videos are always offered in the shop.", 15f, 44f);
        note.Color = MutedTextColor;
        note.Rect.SizeDelta = new Vector2(372f, 44f);
        BotDifficultyChoice.Build(card, 41);
        return card;
    }

    private static void BuildTabs(SceneObject root, LobbyWindows windows)
    {
        var bar = Node(root, "TabBar");
        var names = windows.Names;
        var width = (names.Count * TabWidth) + ((names.Count - 1) * TabGap);
        bar.Get<UiRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(width, TabBarHeight - 20f));
        for (var i = 0; i < names.Count; i++)
        {
            var name = names[i];
            var tab = Button(bar, Caption(name) + "Tab", name, () => windows.Show(name), 30 + i, primary: false);
            tab.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(i * (TabWidth + TabGap), 0f), new Vector2(TabWidth, TabBarHeight - 20f));
            windows.AddTab(name, tab);
        }
    }

    private static string Caption(string name) => name[..1] + name[1..].ToLowerInvariant();
}
