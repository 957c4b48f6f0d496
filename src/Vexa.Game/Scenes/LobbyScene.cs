using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Ui;
using Vexa.Game.Account;
using Vexa.Game.Community.Windows;
using Vexa.Game.Data;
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
        // Tall enough for both ways into a match and the line that says why online play stopped.
        var card = Card(root, "Header", 520f, 556f);
        Label(card, "Heading", "Lobby", 26f);
        lobby.PlayerNameText = Label(card, "PlayerNameText", string.Empty, 30f, 50f);
        var coinsRow = Node(card, "CoinsRow");
        coinsRow.Get<UiRect>()!.SizeDelta = new Vector2(400f, RowHeight);
        // The device's balance, which the shop spends; the account's own total is another figure.
        Label(coinsRow, "Caption", DeviceCoinsCaption, 20f).Rect.Stretch(0f, 0f, 120f, 0f);
        lobby.CoinsText = Label(coinsRow, "CoinsText", "0", 20f);
        lobby.CoinsText.Alignment = UiTextAnchor.MiddleRight;
        lobby.CoinsText.Rect.Stretch(280f, 0f, 0f, 0f);
        // Match: online against other players (signed-in players only), or offline against bots.
        Button(card, "OnlineButton", "Online", () => PlayOnline(world), 1);
        Button(card, "PlayButton", "Offline vs bots", () => PlayOffline(world), 1);
        // Where and how the offline match is played.
        OfflineMatchChoice.Build(card, 4);
        var online = Match.Online.OnlinePlay.Of(world);
        var notice = Label(card, "OnlineMessage", online.LastMessage ?? string.Empty, 16f);
        notice.Color = MessageColor;
        online.LastMessage = null;
        var search = Match.Online.MatchSearch.Build(root);
        search.MessageText = notice;
        if (online.SearchAgainNote is { } again)
        {
            // The last found match could not be joined: search again at once, saying why.
            online.SearchAgainNote = null;
            if (vx_DataBase.Instance is { LocalUser: not null, isGuest: false })
                search.BeginWhenShown = again;
        }
        else if (online.JoinWhenSignedIn && vx_DataBase.Instance is { LocalUser: not null, isGuest: false })
        {
            // --join: straight into the match once signed in, and only the first time.
            online.JoinWhenSignedIn = false;
            world.Scenes.Load(Match.Online.OnlineMatchScene.Name);
        }
        var ranking = RankingWindow.Build(root);
        // Friends and the party; a member follows the leader's found match with a search of their own.
        var friends = Social.FriendsWindow.Build(root);
        friends.PartyMatchFound += () => search.Begin(Social.FriendsPanel.FollowText);
        Button(card, "RankingButton", "Ranking", () => RankingWindow.ShowOrHide(ranking), 2, primary: false);
        Button(card, "BackButton", "Back to sign in", () => vx_DataBaseUtils.LoadLevel(SignInScene.Name), 3, primary: false);
        // Player data: the account's profile panel and, when allowed, the developer menu.
        LobbyPlayerData.Attach(root, lobby);
        // Shop, ads and the switcher between the lobby's windows.
        LobbyWindowLayout.Attach(root);
        root.SetSelfActive(true);
        lobby.ShowPlayer(ShownPlayer.Name());
        PlayerOptions.StartMusic(world, Setup.MusicTrack.Lobby);
        return lobby;
    }

    /// <summary>
    /// The offline match: a room in this process, the match server's own room code with its bots,
    /// played through the one match screen with the match's options, the lobby's arena and mode
    /// and the bots' difficulty from Options.
    /// </summary>
    private static void PlayOffline(World world) => vx_DataBaseUtils.LoadLevel(Match.Online.OnlineMatchScene.OfflineName);

    /// <summary>Guests keep the offline match; a signed-in player goes to the online one.</summary>
    private static void PlayOnline(World world)
    {
        if (vx_DataBase.Instance is not { LocalUser: not null, isGuest: false })
        {
            Match.Online.OnlinePlay.Of(world).LastMessage = Match.Online.OnlinePlay.GuestMessage;
            var label = world.FindByName("OnlineMessage")?.Get<UiText>();
            if (label is not null)
                label.Text = Match.Online.OnlinePlay.GuestMessage;
            return;
        }
        if (Match.Online.OnlinePlay.Of(world).UseFinder && Match.Online.MatchSearch.Of(world) is { } search)
        {
            search.Begin();
            return;
        }
        vx_DataBaseUtils.LoadLevel(Match.Online.OnlineMatchScene.Name);
    }
}
