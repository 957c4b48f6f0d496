using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.Ui;
using Vexa.Game.Match;
using Vexa.Game.Match.Screen;
using Vexa.Game.Ui.Kit;
using Vexa.Match;
using Vexa.Template.Match;

namespace Vexa.Game.Tests.Match.Screens;

/// <summary>Where the HUD puts what a player must read over the 3-D view, at the 1280 × 720 it is laid out for.</summary>
public sealed class MatchHudLayoutTests : IDisposable
{
    private readonly World _world = new();
    private readonly MatchHud _hud;

    public MatchHudLayoutTests()
    {
        _hud = MatchHud.Build(_world, Team.Team2, new vx_NamePlateStyle());
        _hud.Root.SetSelfActive(true);
        _world.Step(0.016f);
    }

    public void Dispose() => _world.Shutdown();

    private IReadOnlyList<UiDrawItem> DrawList => _hud.Root.Get<UiCanvas>()!.DrawList;

    private int DrawnAt(SceneObject owner)
    {
        var list = DrawList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Rect.Owner == owner)
                return i;
        }
        return -1;
    }

    // Around the middle of a short text's print: its box's middle, or near its start when it is left-aligned.
    private static Vector2 PrintedAt(UiText text)
    {
        var box = text.Rect.CanvasBox;
        return text.Alignment == UiTextAnchor.MiddleLeft ? new Vector2(box.Left + 40f, box.Center.Y) : box.Center;
    }

    // The brightest sky, the camera's own sky, the arena's sand and a shadowed floor.
    public static TheoryData<string> Backgrounds => ["#FFFFFF", "#7399CC", "#C8B48C", "#000000"];

    [Theory]
    [MemberData(nameof(Backgrounds))]
    public void The_team_name_clock_and_scores_read_at_four_and_a_half_to_one_on_their_plates_over_any_view(string background)
    {
        var behind = Contrast.Over(MatchHud.PlateColour, Color.ParseHex(background));
        foreach (var team in new[] { Team.Team1, Team.Team2 })
        {
            _hud.ShowPlayerTeam(team);
            _world.Step(0.016f);
            var texts = new[] { (_hud.TeamNameText, _hud.TeamNamePlate), (_hud.Team1ScoreText, _hud.ScorePlate), (_hud.Team2ScoreText, _hud.ScorePlate), (_hud.ClockText, _hud.ScorePlate) };
            foreach (var (text, plate) in texts)
            {
                var ratio = Contrast.Ratio(text.Color, behind);
                Assert.True(ratio >= Contrast.Readable, $"{text.Owner.Name} of {team} reads at {ratio:0.00}:1 on {background}");
                // The plate lies under the text: around its middle and drawn before it.
                Assert.True(plate.Rect.CanvasBox.Contains(PrintedAt(text)), text.Owner.Name);
                Assert.True(DrawnAt(plate.Owner) < DrawnAt(text.Owner), text.Owner.Name);
            }
        }
        Assert.Equal(TeamPalette.GetTeamName(Team.Team2).ToUpperInvariant(), _hud.TeamNameText.Text);
    }

    [Fact]
    public void The_kill_camera_panel_stays_below_the_middle_of_the_view_and_the_scoreboard_draws_over_it()
    {
        _hud.KillCam.Owner.SetSelfActive(true);
        _hud.ScoreboardPanel.SetSelfActive(true);
        _hud.KillCam.KillCamSpectatingText!.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, vx_KillCamUI.CaptionFormat, "KILLED BY", "Bob");

        var box = _hud.KillCam.Owner.Get<UiRect>()!.CanvasBox;
        var middle = new Vector2(640f, 360f);
        Assert.False(box.Contains(middle));
        // Below the crosshair and the killer's body around it, and inside the screen.
        Assert.True(box.Top > middle.Y + 80f, box.ToString());
        Assert.True(box.Bottom <= 720f && box.Left >= 0f && box.Right <= 1280f, box.ToString());
        Assert.True(DrawnAt(_hud.KillCam.Owner) < DrawnAt(_hud.ScoreboardPanel));
        // Every line of the panel stays inside it.
        foreach (var child in _hud.KillCam.Owner.Children.Single().Children)
            Assert.True(box.Contains(child.Get<UiRect>()!.CanvasBox.Center), child.Name);
    }

    [Fact]
    public void The_killed_by_caption_keeps_its_markup_and_is_drawn_large_enough_to_read_at_720p()
    {
        var caption = _hud.KillCam.KillCamSpectatingText!;
        caption.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, vx_KillCamUI.CaptionFormat, "KILLED BY", "Bob");

        Assert.Equal("<size=8>KILLED BY:</size>\nBob", caption.Text);
        Assert.Equal("KILLED BY:\nBob", caption.VisibleText);
        var label = caption.Runs.Single(r => caption.VisibleText.Substring(r.Start, r.Length).Contains("KILLED BY:", StringComparison.Ordinal));
        Assert.True(label.Size >= MatchHud.CaptionMinimumSize, $"drawn at {label.Size}");
        Assert.True(caption.FontSize >= MatchHud.CaptionMinimumSize);
        // Two lines at the label's size fit the caption's box.
        Assert.True(caption.Rect.SizeDelta.Y >= 2 * caption.FontSize, caption.Rect.SizeDelta.ToString());
    }
}
