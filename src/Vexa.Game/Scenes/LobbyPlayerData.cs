/*
 * Builds two cards on the lobby's root object: one shows the account's figures, the other holds
 * test buttons for the player data service. Attach is the entry point and runs while the lobby is
 * being built, before the window layout looks up the "Profile" card by name. The row builder is
 * shared with the lobby's profile window, which passes its own card and a wider row. The code here
 * only creates labels and buttons; the panel fills in the figures, and the service does its work
 * when a button is clicked.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Layout;
using Vexa.Game.Data;
using Vexa.Template;
using static Vexa.Game.Ui.Kit.KitTheme;
using static Vexa.Game.Ui.Kit.UiKit;

namespace Vexa.Game.Scenes;

/// <summary>Adds the account's profile panel and the developer menu to the lobby.</summary>
public static class LobbyPlayerData
{
    public static void Attach(SceneObject root, LobbyScreen lobby)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(lobby);
        BuildProfile(root);
        // Checked once per lobby build: when it is false, neither the menu component nor its
        // buttons exist.
        if (DeveloperMenu.Allowed)
        {
            BuildDeveloperMenu(root, lobby);
        }
    }

    private static ProfilePanel BuildProfile(SceneObject root)
    {
        // A little taller than the lobby card beside it, for the clan's row.
        var card = Card(root, "Profile", 340f, 400f);
        // A starting position only: the window layout moves the card beside the lobby card but
        // keeps this size, so the width of 340 counts in its centring.
        card.Get<UiRect>()!.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(32f, 30f), new Vector2(340f, 400f));
        Label(card, "Heading", "Account", 22f);
        var panel = AccountRows(card, 292f);
        panel.NoteText = Label(card, "Note", string.Empty, 15f, 40f);
        panel.NoteText.Color = MutedTextColor;
        panel.NoteText.Rect.SizeDelta = new Vector2(292f, 40f);
        return panel;
    }

    /// <summary>The account's figures as caption and value rows under <paramref name="parent"/>, filled by the panel they return.</summary>
    internal static ProfilePanel AccountRows(SceneObject parent, float width)
    {
        var panel = parent.Add<ProfilePanel>();
        panel.ClanText = Row(parent, "ClanRow", "Clan", width);
        panel.KillsText = Row(parent, "KillsRow", "Kills", width);
        panel.DeathsText = Row(parent, "DeathsRow", "Deaths", width);
        panel.ScoreText = Row(parent, "ScoreRow", "Score", width);
        panel.AccountCoinsText = Row(parent, "AccountCoinsRow", LobbyScene.AccountCoinsCaption, width);
        panel.PlayTimeText = Row(parent, "PlayTimeRow", "Play time", width);
        return panel;
    }

    private static UiText Row(SceneObject parent, string name, string caption, float width)
    {
        var row = Node(parent, name);
        row.Get<UiRect>()!.SizeDelta = new Vector2(width, 30f);
        Label(row, "Caption", caption, 18f).Rect.Stretch(0f, 0f, 140f, 0f);
        // The placeholder stays until the panel writes a figure.
        var value = Label(row, "Value", ProfilePanel.NoValue, 18f);
        value.Alignment = UiTextAnchor.MiddleRight;
        // In a row 292 wide the value starts at 150, about where the caption ends (292 - 140 =
        // 152).
        value.Rect.Stretch(150f, 0f, 0f, 0f);
        return value;
    }

    private static void BuildDeveloperMenu(SceneObject root, LobbyScreen lobby)
    {
        var menu = root.Add<DeveloperMenu>();
        var open = Button(root, "DeveloperButton", "Developer", menu.Toggle, 20, primary: false);
        open.Rect.Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-16f, 16f), new Vector2(160f, 32f));

        var panel = Card(root, "DeveloperMenu", 300f, 450f);
        panel.Get<UiRect>()!.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-24f, 20f), new Vector2(300f, 450f));
        // Ten buttons of 34 with nine gaps of 6 take 394 of the card's 450.
        panel.Get<UiVerticalList>()!.Spacing = 6f;
        menu.Panel = panel;
        // Captured and raised by each Op call, so tab order follows the order of the calls, from
        // 21 up to 30 for Close.
        var tab = 21;
        void Op(string name, string caption, Action action)
        {
            var button = Button(panel, name, caption, action, tab++, primary: false);
            button.Rect.SizeDelta = new Vector2(252f, 34f);
        }
        // Looked up at each click, so a button does nothing while there is no service.
        static vx_DataBase? Service() => vx_DataBase.Instance;
        // Also read at the click, because the lobby fills in the name only after Attach returns.
        string Player() => lobby.PlayerNameText?.Text ?? string.Empty;

        Op("RecordTimeButton", "Start play time", () => Service()?.RecordTime());
        Op("StopTimeButton", "Stop and save play time", () => Service()?.StopAndSaveTime());
        Op("SaveMatchButton", "Save match +100 / 2 / 1", () => Service()?.SaveData(100, 2, 1));
        Op("AddCoinsButton", "Account coins +50", () => Service()?.SaveNewCoins(50));
        Op("PayCoinsButton", "Account coins -25", () => Service()?.SubtractCoins(25));
        Op("SetCoinsButton", "Account coins = 1000", () => Service()?.SavenAllCoins(1000));
        Op("EndMatchButton", "End a match (score 500)", () =>
        {
            EndOfMatchSummary.Apply(Player(), 500, 5, 2);
            // Runs after the summary is applied, so the label reflects its result.
            lobby.UpdateCoinsText();
        });
        Op("CheckBanButton", "Check ban now", () => Service()?.GetUserInfo(Player()));
        Op("SelfBanButton", "Ban myself", () => Service()?.BanLocalUser("Banned from the developer menu"));
        Op("CloseButton", "Close", menu.Toggle);
        panel.SetSelfActive(false);
    }
}
