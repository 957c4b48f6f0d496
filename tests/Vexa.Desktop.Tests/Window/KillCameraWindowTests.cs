using Vexa.Desktop.Automation;

namespace Vexa.Desktop.Tests.Window;

/// <summary>
/// The kill camera in the real window at 1280 × 720: the panel sits low in the middle, so the view
/// turned to the killer stays in sight above it; its "KILLED BY:" caption is printed large enough
/// to read; and the scoreboard held on Tab lies over the panel.
/// </summary>
public class KillCameraWindowTests
{
    private const string Panel = "MatchHud/KillCamPanel";

    private static bool Shows(AutomationDocument doc, string pathEnd) => AccountSteps.Shows(doc, pathEnd);

    private static string TextOf(AutomationDocument doc, string pathEnd) => AccountSteps.TextOf(doc, pathEnd);

    private static AutomationElement ElementOf(AutomationDocument doc, string pathEnd) =>
        doc.Elements.First(e => e.Path.EndsWith(pathEnd, StringComparison.Ordinal));

    [WindowFact]
    public async Task Down_the_killer_stays_in_view_above_a_readable_panel_and_the_scoreboard_lies_over_it()
    {
        // Bots whose every hit kills, so the player falls soon after walking into the yard.
        var environment = new Dictionary<string, string> { ["VEXA_MATCH_SECONDS"] = "240", ["VEXA_MATCH_BOT_DAMAGE"] = "100" };
        await using var session = await DesktopSession.StartInAsync(null, "SignIn", environment: environment);
        await AccountSteps.RegisterAndSignInAsync(session, "camplayer", "Watcher");
        var lobby = await session.WaitForAsync(d => d.Scenes.Contains("Lobby") && Shows(d, "Header/PlayButton"), "the lobby");
        await session.ClickAsync(DesktopSession.Element(lobby, "Header/PlayButton").Rect);
        await session.WaitForAsync(d => TextOf(d, "MatchHud/StatusText").StartsWith("Playing as ", StringComparison.Ordinal), "the match");

        await session.XdoAsync("keydown", "w");
        static bool Named(AutomationDocument d) => !string.IsNullOrEmpty(TextOf(d, "KillCamCard/KillerName"));
        var dead = await session.WaitForAsync(Named, "the kill camera naming the killer", seconds: 150);
        await session.XdoAsync("keyup", "w");
        var killer = TextOf(dead, "KillCamCard/KillerName");
        // Wait for the view to settle on the killer before the picture is taken.
        dead = await session.WaitForStillAsync(d => TextOf(d, "KillCamCard/KillerName") == killer, "the kill camera at rest");
        var shot = await session.ScreenshotAsync("killcam");

        var (width, height) = (dead.WindowWidth, dead.WindowHeight);
        var panel = ElementOf(dead, Panel + "/KillCamCard").Rect;
        // Below the middle of the view, where the killer is turned to, and inside the window.
        Assert.True(panel.Y > (height / 2) + 60, $"the panel at {panel} in {width}×{height}");
        Assert.True(panel.X > 0 && panel.X + panel.W < width && panel.Y + panel.H <= height, $"the panel at {panel}");
        var caption = ElementOf(dead, "KillCamCard/KillerCaption");
        Assert.Equal("KILLED BY:\n" + killer, caption.Text);
        // Two lines in their box, at no less than 18 px each at 720p.
        Assert.True(caption.Rect.H >= 2 * 18 * height / 720, $"the caption at {caption.Rect}");
        // The middle of the view shows the arena and the killer, not the panel's backing.
        var middle = new AutomationRect((width / 2) - 160, (height / 2) - 110, 320, 220);
        var veiled = await ScreenshotProbe.ShareOfColourAsync(shot, middle, "#3A0808", fuzzPercent: 4);
        Assert.True(veiled < 0.05, $"{veiled:P1} of the middle in the panel's colour ({shot})");

        // Tab held: the board is drawn over the panel.
        await session.XdoAsync("keydown", "Tab");
        var board = await session.WaitForAsync(d => Shows(d, "ScoreboardCard/ScoreRow0/Name") && Named(d), "the scoreboard over the kill camera");
        var boardShot = await session.ScreenshotAsync("killcam-scoreboard");
        await session.XdoAsync("keyup", "Tab");
        var card = ElementOf(board, "MatchHud/ScoreboardPanel/ScoreboardCard").Rect;
        var onTop = board.Elements.ToList();
        Assert.True(onTop.FindIndex(e => e.Path.EndsWith("MatchHud/ScoreboardPanel", StringComparison.Ordinal))
            > onTop.FindIndex(e => e.Path.EndsWith(Panel + "/KillCamCard", StringComparison.Ordinal)), "the board drawn before the panel");
        Assert.True(card.Y + card.H > panel.Y, $"the board at {card} does not reach the panel at {panel}");

        ReadmeShots.Keep(shot, "killcam.png");
        ReadmeShots.Keep(boardShot, "killcam-scoreboard.png");
    }
}
