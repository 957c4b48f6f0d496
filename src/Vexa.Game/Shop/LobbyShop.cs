using System.Numerics;
using Vexa.Game.Ads;
using Vexa.Platform.Engine;
using Vexa.Platform.Engine.Ui.Controls;
using static Vexa.Game.Scenes.UiKit;

namespace Vexa.Game.Shop;

/// <summary>
/// Puts the shop into a lobby screen: a "SHOP" button that opens the shop window over the
/// lobby and a "BACK" button in it that closes it again. Each of these window changes may
/// show an interstitial (<see cref="WindowChangeAds"/>). The ad manager is made on the way.
/// </summary>
public static class LobbyShop
{
    public const string OpenCaption = "SHOP";
    public const string BackCaption = "BACK";

    public static vx_ShopManager Attach(SceneObject lobbyRoot)
    {
        ArgumentNullException.ThrowIfNull(lobbyRoot);
        AdsSetup.EnsureManager(lobbyRoot.World);
        var window = Overlay(lobbyRoot, "ShopScreen", Backdrop);
        var shop = ShopLayout.Build(window);

        var back = Button(window, "BackButton", BackCaption, () => Switch(window, open: false), 10, primary: false);
        back.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(160f, 40f));
        var open = Button(lobbyRoot, "ShopButton", OpenCaption, () => Switch(window, open: true), 5);
        open.Rect.Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-40f, 24f), new Vector2(160f, 40f));
        return shop;
    }

    /// <returns>The button that opens the shop window.</returns>
    public static UiButton OpenButton(SceneObject lobbyRoot) =>
        lobbyRoot.FindChild("ShopButton")?.Get<UiButton>() ?? throw new InvalidOperationException("The lobby has no shop button.");

    private static void Switch(SceneObject window, bool open)
    {
        if (window.IsSelfActive == open)
        {
            return;
        }
        window.SetSelfActive(open);
        WindowChangeAds.OnWindowChanged();
    }
}
