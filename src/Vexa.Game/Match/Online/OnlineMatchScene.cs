using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.Spatial;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Layout;
using Vexa.Game.Match.Play;
using static Vexa.Game.Ui.Kit.KitTheme;
using static Vexa.Game.Ui.Kit.UiKit;

namespace Vexa.Game.Match.Online;

/// <summary>
/// The online match's scene: the arena dressed as offline, the player's eyes with the weapon in
/// hand, a body for every other fighter (<see cref="OnlineMatchLook"/>) and the HUD over it (who the player is, latency and loss, the scores, the kill feed, name plates,
/// the offline match's crosshair with its hit, kill, hurt and protection news, and the board of
/// both sides with the way out while Escape's menu is open).
/// </summary>
public static class OnlineMatchScene
{
    public const string Name = "OnlineMatch";

    public static OnlineMatchScreen Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var sounds = MatchSoundSet.Create();
        var arena = MatchArena.Build(world, sounds.Pad);
        Look.MatchDressing.DressArena(arena.Root, arena.Layout.Solids);
        var body = world.Create("OnlineEyes");
        Placement.Of(body);
        var eyes = world.Create("Camera", body);
        Placement.Of(eyes);
        var camera = eyes.Add<ViewCamera>();
        camera.Order = 10;

        var root = world.Create("OnlineMatchScreen");
        root.SetSelfActive(false);
        var canvas = root.Add<UiCanvas>();
        canvas.ReferenceWidth = 1280f;
        canvas.ReferenceHeight = 720f;
        canvas.ScaleMode = UiScaleMode.MatchWidthOrHeight;
        root.Add<UiRect>();
        var screen = root.Add<OnlineMatchScreen>();
        screen.Body = Placement.Of(body);
        screen.Eyes = Placement.Of(eyes);
        screen.Camera = camera;
        screen.Look = new OnlineMatchLook(world, eyes, sounds);
        screen.PlateLayer = Node(root, "NamePlates");
        screen.PlateLayer.Get<UiRect>()!.Stretch();
        // The crosshair, hit and kill ticks, hurt cue and protection line of the offline match.
        screen.Feedback = new OwnFeedbackReader(CombatFeedback.Build(root));

        var panel = Image(root, "Match", new Color(0.08f, 0.1f, 0.14f, 0.7f));
        panel.RaycastTarget = false;
        panel.Rect.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(16f, 16f), new Vector2(430f, 130f));
        var list = panel.Owner.Add<UiVerticalList>();
        list.Padding = UiPadding.All(10f);
        list.Spacing = 2f;
        Label(panel.Owner, "Heading", "Online match", 18f, 28f);
        screen.StatusText = Label(panel.Owner, "StatusText", "Asking for a match pass...", 16f, 28f);
        screen.NetworkText = Label(panel.Owner, "NetworkText", string.Empty, 14f, 24f);
        screen.ScoreText = Label(panel.Owner, "ScoreText", string.Empty, 20f, 30f);
        (screen.HealthText, screen.HealthBar, screen.WeaponText, screen.AmmoText) = MatchHud.BuildVitals(root);
        screen.HealthText.Text = string.Empty;
        screen.KillFeedText = Label(root, "KillFeedText", string.Empty, 15f, 110f);
        screen.KillFeedText.Rect.Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-16f, 16f), new Vector2(420f, 110f));
        screen.KillFeedText.Alignment = UiTextAnchor.TopRight;

        // While the player is down: the kill camera's panel, as offline, with who killed them, with
        // what, and the killer's health as the server last sent it.
        (screen.KillCam, screen.KillCamFooter) = MatchHud.BuildKillCamPanel(root);
        screen.KillCam.Owner.SetSelfActive(false);

        // The board: both sides next to each other, a line per place, and the way out.
        var board = Card(root, "Board", 880f, 420f);
        screen.Board = board;
        var teams = Node(board, "Teams");
        teams.Get<UiRect>()!.SizeDelta = new Vector2(830f, 250f);
        screen.Team1Text = Label(teams, "Team1Text", string.Empty, 14f, 250f);
        screen.Team1Text.Rect.Stretch(0f, 0f, 415f, 0f);
        screen.Team2Text = Label(teams, "Team2Text", string.Empty, 14f, 250f);
        screen.Team2Text.Rect.Stretch(415f, 0f, 0f, 0f);
        Button(board, "LeaveButton", "Leave", screen.Leave, 1, primary: false);
        // Names are shown as typed, never as markup.
        screen.Team1Text.RichText = false;
        screen.Team2Text.RichText = false;
        screen.KillFeedText.RichText = false;
        screen.PlateStyle = new vx_NamePlateStyle();
        root.SetSelfActive(true);
        return screen;
    }
}
