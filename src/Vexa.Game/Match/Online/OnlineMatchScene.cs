using System.Numerics;
using Vexa.Engine;
using static Vexa.Game.Scenes.UiKit;

namespace Vexa.Game.Match.Online;

/// <summary>
/// The online match's screen: the server's word on who is in the match, the scores and the kill
/// feed, the connection's latency and loss, and the way back to the lobby.
/// </summary>
public static class OnlineMatchScene
{
    public const string Name = "OnlineMatch";

    public static OnlineMatchScreen Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = Screen(world, "OnlineMatchScreen");
        var screen = root.Add<OnlineMatchScreen>();
        var card = Card(root, "Match", 880f, 660f);
        Label(card, "Heading", "Online match", 26f);
        screen.StatusText = Label(card, "StatusText", "Asking for a match pass...", 18f);
        screen.NetworkText = Label(card, "NetworkText", string.Empty, 16f);
        screen.ScoreText = Label(card, "ScoreText", string.Empty, 22f);
        // The two sides next to each other, a line per place, then the last kills.
        var teams = Node(card, "Teams");
        teams.Get<Vexa.Engine.Ui.UiRect>()!.SizeDelta = new Vector2(830f, 250f);
        screen.Team1Text = Label(teams, "Team1Text", string.Empty, 14f, 250f);
        screen.Team1Text.Rect.Stretch(0f, 0f, 415f, 0f);
        screen.Team2Text = Label(teams, "Team2Text", string.Empty, 14f, 250f);
        screen.Team2Text.Rect.Stretch(415f, 0f, 0f, 0f);
        screen.KillFeedText = Label(card, "KillFeedText", string.Empty, 15f, 110f);
        screen.KillFeedText.Rect.SizeDelta = new Vector2(830f, 110f);
        // Names are shown as typed, never as markup.
        screen.Team1Text.RichText = false;
        screen.Team2Text.RichText = false;
        screen.KillFeedText.RichText = false;
        Button(card, "LeaveButton", "Leave", screen.Leave, 1, primary: false);
        root.SetSelfActive(true);
        return screen;
    }
}
