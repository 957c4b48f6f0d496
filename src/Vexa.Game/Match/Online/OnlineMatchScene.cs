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
        var card = Card(root, "Match", 640f, 600f);
        Label(card, "Heading", "Online match", 26f);
        screen.StatusText = Label(card, "StatusText", "Asking for a match pass...", 18f);
        screen.NetworkText = Label(card, "NetworkText", string.Empty, 16f);
        screen.ScoreText = Label(card, "ScoreText", string.Empty, 22f);
        screen.RosterText = Label(card, "RosterText", string.Empty, 15f, 180f);
        screen.RosterText.Rect.SizeDelta = new Vector2(580f, 180f);
        screen.KillFeedText = Label(card, "KillFeedText", string.Empty, 15f, 120f);
        screen.KillFeedText.Rect.SizeDelta = new Vector2(580f, 120f);
        // Names are shown as typed, never as markup.
        screen.RosterText.RichText = false;
        screen.KillFeedText.RichText = false;
        Button(card, "LeaveButton", "Leave", screen.Leave, 1, primary: false);
        root.SetSelfActive(true);
        return screen;
    }
}
