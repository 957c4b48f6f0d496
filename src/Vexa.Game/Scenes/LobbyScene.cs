using System.Globalization;
using System.Numerics;
using Vexa.Game.Account;
using Vexa.Game.Community.Windows;
using Vexa.Game.Data;
using Vexa.Engine;
using Vexa.Engine.Random;
using Vexa.Engine.Ui;
using Vexa.Template;
using static Vexa.Game.Ui.Kit.KitTheme;
using static Vexa.Game.Ui.Kit.UiKit;

namespace Vexa.Game.Scenes;

/// <summary>The first lobby: who is playing, their coins on this device, and the way back.</summary>
public static class LobbyScene
{
    public const string Name = "Lobby";
    public const string DeviceCoinsCaption = "Coins (this device)";
    public const string AccountCoinsCaption = "Account coins";

    public static LobbyScreen Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = Screen(world, "LobbyScreen");
        var lobby = root.Add<LobbyScreen>();
        var card = Card(root, "Header", 520f, 360f);
        Label(card, "Heading", "Lobby", 26f);
        lobby.PlayerNameText = Label(card, "PlayerNameText", string.Empty, 30f, 50f);
        var coinsRow = Node(card, "CoinsRow");
        coinsRow.Get<UiRect>()!.SizeDelta = new Vector2(400f, RowHeight);
        // The device's balance, which the shop spends; the account's own total is another figure.
        Label(coinsRow, "Caption", DeviceCoinsCaption, 20f).Rect.Stretch(0f, 0f, 120f, 0f);
        lobby.CoinsText = Label(coinsRow, "CoinsText", "0", 20f);
        lobby.CoinsText.Alignment = UiTextAnchor.MiddleRight;
        lobby.CoinsText.Rect.Stretch(280f, 0f, 0f, 0f);
        // Match: the way into a match.
        Button(card, "PlayButton", "Play", () => vx_DataBaseUtils.LoadLevel(Match.Play.MatchScene.Name), 1);
        var ranking = RankingWindow.Build(root);
        Button(card, "RankingButton", "Ranking", () => RankingWindow.ShowOrHide(ranking), 2, primary: false);
        Button(card, "BackButton", "Back to sign in", () => vx_DataBaseUtils.LoadLevel(SignInScene.Name), 3, primary: false);
        // Player data: the account's profile panel and, when allowed, the developer menu.
        LobbyPlayerData.Attach(root, lobby);
        // Shop, ads and the switcher between the lobby's windows.
        LobbyWindowLayout.Attach(root);
        root.SetSelfActive(true);
        lobby.ShowPlayer(PlayerName());
        return lobby;
    }

    /// <summary>The signed-in player's nick name, or a guest name for a guest.</summary>
    public static string PlayerName()
    {
        if (vx_DataBase.Instance is { LocalUser: { } user, isGuest: false })
        {
            return user.NickName;
        }
        return "Guest" + RandomSource.Shared.Range(1000, 10000).ToString(CultureInfo.InvariantCulture);
    }
}
