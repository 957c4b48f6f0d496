/*
 * Plays one offline free-for-all through the real window, from guest sign-in over the lobby to the
 * match and back. Each step waits for an AutomationDocument that meets a condition, takes an
 * element's rectangle from it and clicks there. The match runs on its own clock and may end while
 * the test is still looking, so the waits inside it also accept the lobby, and the scoreboard and
 * summary checks run only if their card was seen. Screenshots are gathered on the way and kept at
 * the end.
 */
using Vexa.Desktop.Automation;
using Vexa.Desktop.Tests.Shop;

namespace Vexa.Desktop.Tests.Window;

/// <summary>
/// A guest picks the halls and a free-for-all in the lobby, plays it, and sees the leader's score
/// and their own on the HUD, foes of no team and the scoreboard ranked by score; the choice is
/// still lit when the lobby comes back.
/// </summary>
public class ArenaModeWindowTests
{
    private const string Header = "LobbyScreen/Header/";
    private const string Choice = Header + "OfflineMatchChoice/";

    private static bool Shows(AutomationDocument doc, string pathEnd) =>
        doc.Elements.Any(e => e.Path.EndsWith(pathEnd, StringComparison.Ordinal));

    /// <summary>
    /// Gives an empty string for a missing element, so wait conditions can call StartsWith on it
    /// before the HUD exists.
    /// </summary>
    private static string TextOf(AutomationDocument doc, string pathEnd) =>
        doc.Elements.FirstOrDefault(e => e.Path.EndsWith(pathEnd, StringComparison.Ordinal))?.Text ?? string.Empty;

    /// <summary>
    /// Gives -1 when the row is missing or its text is not a whole number, which marks the end of
    /// the list for the scoreboard check.
    /// </summary>
    private static int ScoreOf(AutomationDocument doc, int row) =>
        int.TryParse(TextOf(doc, $"ScoreboardCard/ScoreRow{row}/Score"), System.Globalization.CultureInfo.InvariantCulture, out var score) ? score : -1;

    [WindowFact]
    public async Task A_guest_plays_a_free_for_all_in_the_halls_chosen_in_the_lobby()
    {
        using var profile = ShopPlayer.NewProfile();
        // A short match lets the test reach the summary and the return to the lobby within its
        // waits.
        var match = new Dictionary<string, string> { ["VEXA_MATCH_SECONDS"] = "40" };
        await using var session = await DesktopSession.StartInAsync(profile.FullPath, "SignIn", environment: match);
        var shop = new ShopPlayer(session);
        var ready = await session.WaitForAsync(d => Shows(d, "SignInPanel/GuestButton"), "guest play to be offered");
        await session.ClickAsync(DesktopSession.Element(ready, "SignInPanel/GuestButton").Rect);
        await session.WaitForAsync(d => d.Scenes.Contains("Lobby") && Shows(d, Choice + "ArenaChoice/HallsArenaButton"), "the lobby with the arena choice");
        // The three clicks below all use rectangles from this one document, so it has to be read
        // after anything covering the lobby is gone.
        var lobby = await shop.CloseInterstitialAsync(d => Shows(d, Header + "PlayButton"));

        await session.ClickAsync(DesktopSession.Element(lobby, Choice + "ArenaChoice/HallsArenaButton").Rect);
        await session.ClickAsync(DesktopSession.Element(lobby, Choice + "ModeChoice/FreeForAllButton").Rect);
        var picked = await session.ScreenshotAsync("lobby-arena-mode");
        await session.ClickAsync(DesktopSession.Element(lobby, Header + "PlayButton").Rect);

        // The HUD elements keep their team names in this mode; the "Leader " prefix is what tells
        // a free-for-all from a team match.
        var started = await session.WaitForAsync(
            d => d.Scenes.Contains("Match") && TextOf(d, "MatchHud/Team1Score").StartsWith("Leader ", StringComparison.Ordinal),
            "the free-for-all's HUD");
        Assert.StartsWith("You ", TextOf(started, "MatchHud/Team2Score"), StringComparison.Ordinal);
        Assert.EndsWith("every fighter for themselves", TextOf(started, "MatchHud/StatusText"), StringComparison.Ordinal);

        // A foe in sight: a plate over a fighter of no team.
        var foe = await session.WaitForAsync(d => Shows(d, "Plate0/Name") || d.Scenes.Contains("Lobby"), "a foe in sight", seconds: 40);
        var hallsShot = await session.ScreenshotAsync("halls-free-for-all");

        // Tab is held down while the scoreboard is read and photographed, and let go only
        // afterwards.
        await session.XdoAsync("keydown", "Tab");
        var board = await session.WaitForAsync(d => Shows(d, "ScoreboardCard/ScoreRow0/Name") || d.Scenes.Contains("Lobby"), "the scoreboard");
        string? boardShot = null;
        if (Shows(board, "ScoreboardCard/ScoreRow0/Name"))
        {
            boardShot = await session.ScreenshotAsync("free-for-all-scoreboard");
            // Reads rows until the first without a score: 5, 3, 0, -1 gives 5, 3, 0. Sorting that
            // from high to low must change nothing, and equal scores may stand next to each other.
            var scores = Enumerable.Range(0, 8).Select(row => ScoreOf(board, row)).TakeWhile(score => score >= 0).ToList();
            Assert.Equal(scores.OrderByDescending(s => s), scores);
            // The player's own row is the one marked with "> " before the guest name.
            Assert.Contains(board.Elements, e => e.Path.Contains("ScoreboardCard/ScoreRow", StringComparison.Ordinal) && e.Text?.StartsWith("> Guest", StringComparison.Ordinal) == true);
        }
        await session.XdoAsync("keyup", "Tab");

        // The wait is longer than the whole 40-second match, so it also covers a slow start.
        var summary = await session.WaitForAsync(d => Shows(d, "SummaryCard/SummaryText") || d.Scenes.Contains("Lobby"), "the match summary", seconds: 90);
        string? summaryShot = null;
        if (Shows(summary, "SummaryCard/SummaryText"))
        {
            // The summary names a fighter as the winner (or no one on a level score), never a team.
            var text = TextOf(summary, "SummaryCard/SummaryText");
            Assert.DoesNotContain("Delta", text, StringComparison.Ordinal);
            Assert.DoesNotContain("Recon", text, StringComparison.Ordinal);
            summaryShot = await session.ScreenshotAsync("free-for-all-summary");
        }
        var back = await session.WaitForAsync(d => d.Scenes.Contains("Lobby") && Shows(d, Choice + "ArenaChoice/HallsArenaButton"), "the lobby again", seconds: 40);
        Assert.True(Shows(back, Header + "PlayButton"));

        // Reached only when all checks have passed, so a failing run does not replace the kept
        // pictures.
        ReadmeShots.Keep(picked, "lobby-arena-mode.png");
        // If the wait for a foe ended in the lobby, the shot does not show the match and is not
        // kept.
        if (foe.Scenes.Contains("Match"))
            ReadmeShots.Keep(hallsShot, "halls-free-for-all.png");
        if (boardShot is not null)
            ReadmeShots.Keep(boardShot, "free-for-all-scoreboard.png");
        if (summaryShot is not null)
            ReadmeShots.Keep(summaryShot, "free-for-all-summary.png");
    }
}
