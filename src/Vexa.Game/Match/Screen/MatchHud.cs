using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using Vexa.Engine.Ui.Layout;
using Vexa.Match;
using Vexa.Protocol;
using Vexa.Template.Match;
using static Vexa.Game.Ui.Kit.KitTheme;
using static Vexa.Game.Ui.Kit.UiKit;

namespace Vexa.Game.Match.Screen;

/// <summary>What the crosshair's ticks say about the player's last shot.</summary>
public enum HitMark
{
    None,
    Hit,
    Kill,
}

/// <summary>
/// The screens over the 3-D view: crosshair (opened by spread, ticked on hits), the hurt cue,
/// spawn protection, the scoreboard, health, ammo and fire mode, the clock and team
/// scores, the kill feed, name plates, the kill camera panel, the pause menu and the summary.
/// Built once with the scene; <see cref="MatchScreen"/> fills it with what every match shows, the match that owns it with the rest.
/// </summary>
public sealed class MatchHud
{
    public const int PlateCount = 12;

    public SceneObject Root { get; private set; } = null!;

    public UiText HealthText { get; private set; } = null!;
    public UiImage HealthBar { get; private set; } = null!;
    public UiText AmmoText { get; private set; } = null!;
    public UiText FireModeText { get; private set; } = null!;
    public UiText WeaponText { get; private set; } = null!;
    public UiText ClockText { get; private set; } = null!;
    public UiText Team1ScoreText { get; private set; } = null!;
    public UiText Team2ScoreText { get; private set; } = null!;
    public UiImage TeamStrip { get; private set; } = null!;

    /// <summary>The player's team's name, in its colour.</summary>
    public UiText TeamNameText { get; private set; } = null!;

    /// <summary>The plate under the team's name, and the one under the clock and both scores.</summary>
    public UiImage TeamNamePlate { get; private set; } = null!;

    public UiImage ScorePlate { get; private set; } = null!;

    /// <summary>Dark and nearly opaque: both teams' colours and white keep a contrast of 4.5:1 on it over the brightest sky.</summary>
    public static readonly Color PlateColour = new(0.04f, 0.04f, 0.06f, 0.92f);

    /// <summary>Who the player is and for which side, or that the match is still being joined or is over.</summary>
    public UiText StatusText { get; private set; } = null!;

    /// <summary>Latency and loss to the match server; hidden where the match does not travel over a network.</summary>
    public UiText NetworkText { get; private set; } = null!;
    public List<UiText> FeedLines { get; } = [];
    public List<NamePlateView> Plates { get; } = [];

    public vx_KillCamUI KillCam { get; private set; } = null!;
    public UiText RespawnText { get; private set; } = null!;

    public SceneObject PausePanel { get; private set; } = null!;
    public UiText SensitivityText { get; private set; } = null!;
    public UiToggle InvertToggle { get; private set; } = null!;
    public UiButton ResumeButton { get; private set; } = null!;
    public UiButton LeaveButton { get; private set; } = null!;
    public UiButton SensitivityDown { get; private set; } = null!;
    public UiButton SensitivityUp { get; private set; } = null!;

    /// <summary>The crosshair, its hit ticks, the hurt cue and the protection line, built as online.</summary>
    public CombatFeedback Feedback { get; private set; } = null!;

    /// <summary>The crosshair's four arms, top, bottom, left and right, spread apart by the weapon's spread.</summary>
    public List<UiImage> CrossArms => Feedback.CrossArms;

    /// <summary>Four ticks round the crosshair: white when a shot lands, red for a kill.</summary>
    public List<UiImage> HitTicks => Feedback.HitTicks;

    public HitMark ShownHitMark => Feedback.ShownHitMark;

    /// <summary>A red mark on a ring round the crosshair, towards whoever just hurt the player.</summary>
    public UiImage HurtCue => Feedback.HurtCue;

    public UiText ProtectionText => Feedback.ProtectionText;

    public SceneObject ScoreboardPanel { get; private set; } = null!;

    /// <summary>The board's rows: name, kills, deaths, score.</summary>
    public List<(UiText Name, UiText Kills, UiText Deaths, UiText Score)> ScoreRows { get; } = [];

    public SceneObject SummaryPanel { get; private set; } = null!;
    public UiText SummaryText { get; private set; } = null!;
    public UiText ReturnText { get; private set; } = null!;
    public UiButton LobbyButton { get; private set; } = null!;

    public static MatchHud Build(World world, Team playerTeam, vx_NamePlateStyle plateStyle)
    {
        ArgumentNullException.ThrowIfNull(world);
        var hud = new MatchHud { Root = world.Create("MatchHud") };
        hud.Root.SetSelfActive(false);
        var canvas = hud.Root.Add<UiCanvas>();
        canvas.ReferenceWidth = 1280f;
        canvas.ReferenceHeight = 720f;
        canvas.ScaleMode = UiScaleMode.MatchWidthOrHeight;
        hud.Root.Add<UiRect>();

        hud.BuildPlates(plateStyle);
        hud.Feedback = CombatFeedback.Build(hud.Root);

        var strip = Image(hud.Root, "TeamStrip", Color.White);
        strip.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(20f, -20f), new Vector2(300f, 8f));
        hud._playerTeam.Add(TeamColour(strip, playerTeam, false));
        hud.TeamStrip = strip;
        // The team's name and the scores sit on dark plates: the view behind them runs from a white
        // sky to a dark floor, and a team's colour on either alone does not read.
        hud.TeamNamePlate = Backing(hud.Root, "TeamNamePlate", new Vector2(0f, 1f), new Vector2(12f, -88f), new Vector2(190f, 32f));
        var team = Corner(hud.Root, "TeamName", "", 18f, new Vector2(0f, 1f), new Vector2(20f, -90f), UiTextAnchor.MiddleLeft);
        hud._playerTeam.Add(TeamColour(team, playerTeam, true));
        hud.TeamNameText = team;
        (hud.HealthText, hud.HealthBar, hud.WeaponText, hud.AmmoText) = BuildVitals(hud.Root);
        hud.FireModeText = Corner(hud.Root, "FireModeText", "", 16f, new Vector2(1f, 1f), new Vector2(-20f, -20f), UiTextAnchor.MiddleRight);

        hud.ScorePlate = Backing(hud.Root, "ScorePlate", new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(340f, 44f));
        hud.ClockText = Corner(hud.Root, "ClockText", "5:00", 26f, new Vector2(0.5f, 0f), new Vector2(0f, 30f), UiTextAnchor.MiddleCenter);
        hud.Team1ScoreText = Corner(hud.Root, "Team1Score", "0", 24f, new Vector2(0.5f, 0f), new Vector2(-120f, 30f), UiTextAnchor.MiddleCenter);
        TeamColour(hud.Team1ScoreText, Team.Team1, false);
        hud.Team2ScoreText = Corner(hud.Root, "Team2Score", "0", 24f, new Vector2(0.5f, 0f), new Vector2(120f, 30f), UiTextAnchor.MiddleCenter);
        TeamColour(hud.Team2ScoreText, Team.Team2, false);
        // Names are shown as typed, never as markup.
        hud.StatusText = Corner(hud.Root, "StatusText", "", 16f, new Vector2(0f, 0f), new Vector2(20f, 26f), UiTextAnchor.MiddleLeft);
        hud.StatusText.RichText = false;
        hud.NetworkText = Corner(hud.Root, "NetworkText", "", 14f, new Vector2(0f, 0f), new Vector2(20f, 50f), UiTextAnchor.MiddleLeft);
        hud.NetworkText.Owner.SetSelfActive(false);

        // Behind the feed lines, so they read over a bright sky; it follows how many lines show.
        var backdrop = Image(hud.Root, "FeedBackdrop", Color.ParseHex("#00000099"));
        backdrop.RaycastTarget = false;
        backdrop.Rect.Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-12f, 26f), new Vector2(436f, 0f));
        backdrop.Owner.SetSelfActive(false);
        hud.Root.Add<KillFeedBackdrop>().Set(backdrop, hud.FeedLines, 24f);
        for (var i = 0; i < MatchFeed.Length; i++)
        {
            var line = Corner(hud.Root, "FeedLine" + i, "", 16f, new Vector2(1f, 0f), new Vector2(-20f, 30f + (i * 24f)), UiTextAnchor.MiddleRight);
            line.RichText = true;
            hud.FeedLines.Add(line);
        }

        // The scoreboard is built after the kill camera's panel, so Tab shows it over the panel.
        hud.BuildKillCam();
        hud.BuildScoreboard();
        hud.BuildPause();
        hud.BuildSummary();
        return hud;
    }

    /// <summary>
    /// The player's health (figure and bar) at the bottom left and the weapon with its ammunition at
    /// the bottom right, the same in the offline and the online match.
    /// </summary>
    internal static (UiText Health, UiImage Bar, UiText Weapon, UiText Ammo) BuildVitals(SceneObject root)
    {
        var health = Corner(root, "HealthText", "100", 34f, new Vector2(0f, 1f), new Vector2(20f, -50f), UiTextAnchor.MiddleLeft);
        var back = Image(root, "HealthBack", new Color(0f, 0f, 0f, 0.5f));
        back.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(20f, -32f), new Vector2(300f, 10f));
        var bar = Image(back.Owner, "HealthBar", new Color(0.3f, 0.9f, 0.4f));
        bar.Rect.Stretch();
        bar.FillMethod = UiFillMethod.Horizontal;
        var weapon = Corner(root, "WeaponText", "", 18f, new Vector2(1f, 1f), new Vector2(-20f, -90f), UiTextAnchor.MiddleRight);
        var ammo = Corner(root, "AmmoText", "", 34f, new Vector2(1f, 1f), new Vector2(-20f, -50f), UiTextAnchor.MiddleRight);
        return (health, bar, weapon, ammo);
    }

    private static UiImage Backing(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var plate = Image(parent, name, PlateColour);
        plate.RaycastTarget = false;
        plate.Rect.Place(anchor, anchor, position, size);
        return plate;
    }

    internal static UiText Corner(SceneObject parent, string name, string text, float size, Vector2 anchor, Vector2 position, UiTextAnchor align)
    {
        var label = Label(parent, name, text, size, size + 10f);
        label.WordWrap = false;
        label.Alignment = align;
        label.Rect.Place(anchor, anchor, position, new Vector2(420f, size + 10f));
        return label;
    }

    private static vx_GraphicTeamColor TeamColour(UiGraphic graphic, Team team, bool name)
    {
        var colour = graphic.Owner.Add<vx_GraphicTeamColor>();
        colour.team = team;
        colour.applyTeamName = name;
        colour.Graphic = graphic;
        return colour;
    }

    private readonly List<vx_GraphicTeamColor> _playerTeam = [];

    /// <summary>The player's side as the match gave it (online it is known only once the roster comes): the strip and the team's name.</summary>
    public void ShowPlayerTeam(Team team)
    {
        foreach (var colour in _playerTeam)
        {
            if (colour.team == team)
                continue;
            colour.team = team;
            // The colour is applied as the element is switched on.
            colour.IsEnabled = false;
            colour.IsEnabled = true;
        }
    }

    public const float CrossGap = CombatFeedback.CrossGap;
    public const float CrossPixelsPerDegree = CombatFeedback.CrossPixelsPerDegree;
    public const float HurtCueRadius = CombatFeedback.HurtCueRadius;
    public const int ScoreRowCount = 12;

    /// <summary>Opens the crosshair by <paramref name="spreadDegrees"/>; hidden while dead.</summary>
    public void ShowCrosshair(bool alive, float spreadDegrees) => Feedback.ShowCrosshair(alive, spreadDegrees);

    public void ShowHitMarker(HitMark mark) => Feedback.ShowHitMarker(mark);

    /// <summary>
    /// Shows the hurt cue <paramref name="degreesLeft"/> round from straight ahead (positive to
    /// the left), fading with <paramref name="strength"/>; none hides it.
    /// </summary>
    public void ShowHurtCue(float? degreesLeft, float strength) => Feedback.ShowHurtCue(degreesLeft, strength);

    public void ShowProtection(bool on) => Feedback.ShowProtection(on);

    /// <summary>Fills the board with every fighter, best score first; the player's row is marked.</summary>
    public void FillScoreboard(IReadOnlyList<MatchFighterView> fighters, int playerId, Func<MatchFighterView, string>? nameOf = null)
    {
        ArgumentNullException.ThrowIfNull(fighters);
        _order.Clear();
        for (var i = 0; i < fighters.Count; i++)
            _order.Add(fighters[i]);
        _order.Sort(static (a, b) => b.Score != a.Score ? b.Score.CompareTo(a.Score) : b.Kills != a.Kills ? b.Kills.CompareTo(a.Kills) : a.Id.CompareTo(b.Id));
        for (var i = 0; i < ScoreRows.Count; i++)
        {
            var row = ScoreRows[i];
            var shown = i < _order.Count;
            row.Name.Owner.Parent!.SetSelfActive(shown);
            if (!shown)
                continue;
            var f = _order[i];
            var name = nameOf?.Invoke(f) ?? ClanNames.Tagged(f.Name, f.Tag);
            row.Name.Text = f.Id == playerId ? "> " + name : name;
            // With no sides every name is a foe's colour; the player's own row stands out in white.
            row.Name.Color = f.Id == playerId && f.Team == Team.None ? Color.White : TeamPalette.GetTeamColor(f.Team);
            row.Kills.Text = f.Kills.ToString(System.Globalization.CultureInfo.InvariantCulture);
            row.Deaths.Text = f.Deaths.ToString(System.Globalization.CultureInfo.InvariantCulture);
            row.Score.Text = f.Score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private readonly List<MatchFighterView> _order = [];

    private void BuildScoreboard()
    {
        ScoreboardPanel = Overlay(Root, "ScoreboardPanel", new Color(0f, 0f, 0f, 0.45f));
        var card = Card(ScoreboardPanel, "ScoreboardCard", 560f, 470f);
        var heading = Node(card, "ScoreHeading");
        heading.Get<UiRect>()!.SizeDelta = new Vector2(510f, 28f);
        Columns(heading, "Name", "Kills", "Deaths", "Score");
        for (var i = 0; i < ScoreRowCount; i++)
        {
            var row = Node(card, "ScoreRow" + i);
            row.Get<UiRect>()!.SizeDelta = new Vector2(510f, 26f);
            var cells = Columns(row, "", "", "", "");
            cells.Item1.RichText = false;
            ScoreRows.Add(cells);
            row.SetSelfActive(false);
        }
    }

    private static (UiText, UiText, UiText, UiText) Columns(SceneObject row, string name, string kills, string deaths, string score)
    {
        UiText Cell(string cell, string text, float x, float width, UiTextAnchor align)
        {
            var label = Label(row, cell, text, 17f, 26f);
            label.WordWrap = false;
            label.Alignment = align;
            label.Rect.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(width, 26f));
            return label;
        }
        return (Cell("Name", name, 0f, 270f, UiTextAnchor.MiddleLeft), Cell("Kills", kills, 280f, 70f, UiTextAnchor.MiddleRight),
            Cell("Deaths", deaths, 355f, 75f, UiTextAnchor.MiddleRight), Cell("Score", score, 435f, 75f, UiTextAnchor.MiddleRight));
    }

    private void BuildPlates(vx_NamePlateStyle style)
    {
        var layer = Node(Root, "NamePlates");
        layer.Get<UiRect>()!.Stretch();
        for (var i = 0; i < PlateCount; i++)
            Plates.Add(NamePlateView.Build(layer, i, style));
    }

    private void BuildKillCam() => (KillCam, RespawnText) = BuildKillCamPanel(Root);

    /// <summary>
    /// The kill camera's panel under <paramref name="parent"/>: caption, killer, their health, the gun's
    /// icon and name, and a line below for the respawn countdown. The offline and the online match
    /// show the same panel. It sits low in the middle, below the crosshair, so the view turned to the
    /// killer stays in sight: the panel tells who, the view shows where.
    /// </summary>
    internal static (vx_KillCamUI Panel, UiText Footer) BuildKillCamPanel(SceneObject parent)
    {
        var panel = Node(parent, "KillCamPanel");
        panel.Get<UiRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -KillCamMargin), KillCamSize);
        panel.SetSelfActive(false);
        var backing = Image(panel, "KillCamCard", KillCamBacking);
        backing.RaycastTarget = false;
        backing.Rect.Stretch();
        var list = backing.Owner.Add<UiVerticalList>();
        list.Padding = UiPadding.All(12f);
        list.Spacing = 2f;
        var card = backing.Owner;
        var killCam = panel.Add<vx_KillCamUI>();
        var caption = Label(card, "KillerCaption", "", 24f, 64f);
        caption.RichText = true;
        caption.Alignment = UiTextAnchor.MiddleCenter;
        // The caption's label is written in small print; it must still read at 720p.
        caption.MinimumMarkupSize = CaptionMinimumSize;
        caption.Rect.SizeDelta = new Vector2(KillCamSize.X - 24f, 64f);
        killCam.KillCamSpectatingText = caption;
        killCam.KillerNameText = Centred(Label(card, "KillerName", "", 20f, 26f));
        killCam.KillerHealthText = Centred(Label(card, "KillerHealth", "", 18f, 24f));
        var icon = Image(card, "GunIcon", Color.White);
        icon.Rect.SizeDelta = new Vector2(120f, 36f);
        icon.PreserveAspect = true;
        killCam.GunImage = icon;
        killCam.GunNameText = Centred(Label(card, "GunName", "", 18f, 24f));
        var footer = Centred(Label(card, "RespawnText", "", 18f, 24f));
        return (killCam, footer);

        UiText Centred(UiText label)
        {
            label.Alignment = UiTextAnchor.MiddleCenter;
            label.Rect.SizeDelta = new Vector2(KillCamSize.X - 24f, label.Rect.SizeDelta.Y);
            return label;
        }
    }

    /// <summary>The kill camera panel's size and its gap to the bottom edge (canvas pixels at 1280 × 720).</summary>
    public static readonly Vector2 KillCamSize = new(520f, 230f);

    public const float KillCamMargin = 16f;

    /// <summary>The smallest print of the caption's "KILLED BY:" line.</summary>
    public const float CaptionMinimumSize = 18f;

    /// <summary>A dark red, opaque enough that white print on it reads whatever the view shows behind.</summary>
    public static readonly Color KillCamBacking = new(0.22f, 0.02f, 0.02f, 0.82f);

    private void BuildPause()
    {
        PausePanel = Overlay(Root, "PausePanel", new Color(0f, 0f, 0f, 0.6f));
        var card = Card(PausePanel, "PauseCard", 460f, 330f);
        Label(card, "PauseHeading", "Paused", 26f);
        ResumeButton = Button(card, "ResumeButton", "Resume", static () => { }, 1);
        var row = Node(card, "SensitivityRow");
        row.Get<UiRect>()!.SizeDelta = new Vector2(400f, RowHeight);
        SensitivityDown = Button(row, "SensitivityDown", "-", static () => { }, 2, primary: false);
        SensitivityDown.Owner.Get<UiRect>()!.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(40f, RowHeight));
        SensitivityText = Label(row, "SensitivityText", "", 18f);
        SensitivityText.Alignment = UiTextAnchor.MiddleCenter;
        SensitivityText.Rect.Stretch(50f, 0f, 50f, 0f);
        SensitivityUp = Button(row, "SensitivityUp", "+", static () => { }, 3, primary: false);
        SensitivityUp.Owner.Get<UiRect>()!.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(40f, RowHeight));
        InvertToggle = Toggle(card, "InvertYToggle", "Invert Y", 4);
        LeaveButton = Button(card, "LeaveButton", "Leave match", static () => { }, 5, primary: false);
    }

    private void BuildSummary()
    {
        SummaryPanel = Overlay(Root, "SummaryPanel", new Color(0f, 0f, 0f, 0.75f));
        var card = Card(SummaryPanel, "SummaryCard", 480f, 360f);
        Label(card, "SummaryHeading", "Match over", 26f);
        SummaryText = Label(card, "SummaryText", "", 20f, 150f);
        SummaryText.RichText = true;
        ReturnText = Label(card, "ReturnText", "", 16f, 28f);
        LobbyButton = Button(card, "LobbyButton", "Back to lobby", static () => { }, 1);
    }
}
