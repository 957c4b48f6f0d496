using Vexa.Desktop.Automation;
using Vexa.Desktop.Tests.Window;

namespace Vexa.Desktop.Tests.Look;

/// <summary>
/// The match as it looks in the real window: a sky that deepens upwards instead of one flat
/// colour, surfaces with a grain where the floor used to be one shade, and the scoreboard over it
/// while Tab is held.
/// </summary>
public class MatchLookWindowTests
{
    private static bool Shows(AutomationDocument doc, string pathEnd) =>
        doc.Elements.Any(e => e.Path.EndsWith(pathEnd, StringComparison.Ordinal));

    [WindowFact]
    public async Task The_arena_has_a_graded_sky_and_textured_ground_and_Tab_shows_the_scoreboard()
    {
        // A long match, so the screenshot comes well before its end; only the program gets the setting.
        var match = new Dictionary<string, string> { ["VEXA_MATCH_SECONDS"] = "120" };
        await using var session = await DesktopSession.StartInAsync(null, "Match", environment: match);
        await session.FocusWindowAsync();
        var hud = await session.WaitForAsync(d => Shows(d, "MatchHud/AmmoText"), "the match's HUD");
        var shot = await session.ScreenshotAsync("look");

        // The spawn looks level along the yard: sky above, the floor in the lower third (a floor of
        // one flat shade, this near where there is no fog yet, has no spread; the concrete has about 0.02). The team
        // mates spawn to the right, so the left side is clear.
        var top = await ScreenshotProbe.RegionAsync(shot, new AutomationRect(20, 80, 300, 30));
        var low = await ScreenshotProbe.RegionAsync(shot, new AutomationRect(20, 230, 300, 30));
        var ground = await ScreenshotProbe.RegionAsync(shot, new AutomationRect(20, 470, 300, 100));
        Assert.True(top.B > top.R + 0.15, $"the sky is not blue overhead: {top}");
        Assert.True(low.R > top.R + 0.04 && low.G > top.G + 0.02, $"the sky does not pale towards the horizon: {top} above {low}");
        Assert.True(ground.Spread > 0.01, $"the floor is one flat shade: {ground}");

        await session.XdoAsync("keydown", "Tab");
        var board = await session.WaitForAsync(d => Shows(d, "ScoreboardPanel"), "the scoreboard");
        Assert.Contains(board.Elements, e => e.Path.Contains("ScoreboardPanel", StringComparison.Ordinal) && e.Text == "Kills");
        await session.XdoAsync("keyup", "Tab");
        await session.WaitForAsync(d => !Shows(d, "ScoreboardPanel"), "the scoreboard put away");
        Assert.True(Shows(hud, "MatchHud/AmmoText"));
    }
}
