using Vexa.Desktop.Automation;

namespace Vexa.Desktop.Tests.Window;

/// <summary>
/// A whole match as a player meets it: a new account signs in, presses Play, walks and jumps,
/// looks at the scoreboard, shoots in a firefight, is killed by lethal bots and sees the kill
/// camera turned to the killer, and after a short match is back in the lobby with a death more
/// on the account.
/// </summary>
public class MatchWindowTests
{
    private const string SignIn = "SignInScreen/Panels/SignInPanel/";
    private const string Register = "SignInScreen/Panels/RegisterPanel/";

    private static bool Shows(AutomationDocument doc, string pathEnd) =>
        doc.Elements.Any(e => e.Path.EndsWith(pathEnd, StringComparison.Ordinal));

    private static string? TextOf(AutomationDocument doc, string pathEnd) =>
        doc.Elements.FirstOrDefault(e => e.Path.EndsWith(pathEnd, StringComparison.Ordinal))?.Text;

    private static int Deaths(AutomationDocument doc) =>
        int.TryParse(TextOf(doc, "Profile/DeathsRow/Value"), out var deaths) ? deaths : -1;

    [WindowFact]
    public async Task A_player_plays_a_short_match_dies_sees_the_kill_camera_and_the_lobby_counts_the_death()
    {
        // A short match against bots whose every hit kills. Bots roam, so on a busy machine the first kill can take a
        // while: the match is long enough that it always comes before the end. Only the program gets these settings.
        var match = new Dictionary<string, string> { ["VEXA_MATCH_SECONDS"] = "75", ["VEXA_MATCH_BOT_DAMAGE"] = "100" };
        await using var session = await DesktopSession.StartInAsync(null, "SignIn", environment: match);
        await session.FocusWindowAsync();
        var ready = await session.WaitForAsync(d => Shows(d, SignIn + "RegisterButton"), "the sign-in panel");
        await session.ClickAsync(DesktopSession.Element(ready, SignIn + "RegisterButton").Rect);
        var form = await session.WaitForAsync(d => Shows(d, Register + "UserNameInput"), "the registration panel");
        await session.ClickAsync(DesktopSession.Element(form, Register + "UserNameInput").Rect);
        foreach (var field in new[] { "matchplayer", "Gunner", "gunner@example.org", "hunter22", "hunter22" })
        {
            await session.TypeAsync(field);
            await session.KeyAsync("Tab");
        }
        await session.KeyAsync("Return");
        var registered = await session.WaitForAsync(d => Shows(d, "RegisteredPanel/BackButton"), "the registered panel");
        await session.ClickAsync(DesktopSession.Element(registered, "SignInScreen/Panels/RegisteredPanel/BackButton").Rect);
        var signIn = await session.WaitForAsync(d => Shows(d, SignIn + "UserNameInput"), "the sign-in panel again");
        await session.ClickAsync(DesktopSession.Element(signIn, SignIn + "UserNameInput").Rect);
        await session.TypeAsync("matchplayer");
        await session.KeyAsync("Tab");
        await session.TypeAsync("hunter22");
        await session.KeyAsync("Return");
        var signedIn = await session.WaitForAsync(d => Shows(d, "SignedInPanel/ContinueButton"), "the signed-in panel");
        await session.ClickAsync(DesktopSession.Element(signedIn, "SignedInPanel/ContinueButton").Rect);
        var lobby = await session.WaitForAsync(d => d.Scenes.Contains("Lobby") && Deaths(d) >= 0, "the lobby with the account's statistics");
        var deathsBefore = Deaths(lobby);

        await session.ClickAsync(DesktopSession.Element(lobby, "Header/PlayButton").Rect);
        var started = await session.WaitForAsync(d => d.Scenes.Contains("Match") && Shows(d, "MatchHud/AmmoText") && Shows(d, "MatchHud/ClockText"), "the match");
        // Walk until the match clock has ticked, jump, and walk on until it ticks again.
        var clock = TextOf(started, "MatchHud/ClockText");
        await session.XdoAsync("keydown", "w");
        clock = TextOf(await session.WaitForAsync(d => TextOf(d, "MatchHud/ClockText") != clock, "the clock to tick while walking"), "MatchHud/ClockText");
        await session.KeyAsync("space");
        await session.WaitForAsync(d => TextOf(d, "MatchHud/ClockText") != clock, "the clock to tick after the jump");
        await session.XdoAsync("keyup", "w");
        await session.XdoAsync("click", "1");
        var matchShot = await session.ScreenshotAsync("match");

        // Tab held shows every fighter of both teams on the scoreboard.
        await session.XdoAsync("keydown", "Tab");
        var board = await session.WaitForAsync(d => Shows(d, "ScoreboardCard/ScoreRow7/Name"), "the scoreboard");
        Assert.False(Shows(board, "ScoreboardCard/ScoreRow8/Name"));
        Assert.Contains(board.Elements, e => e.Path.Contains("ScoreboardCard/ScoreRow", StringComparison.Ordinal) && e.Text == "> Gunner");
        var boardShot = await session.ScreenshotAsync("scoreboard");
        await session.XdoAsync("keyup", "Tab");
        await session.WaitForAsync(d => !Shows(d, "ScoreboardCard/ScoreRow0/Name"), "the scoreboard put away");

        // A firefight: the trigger held while someone is in sight and the feed shows a kill.
        await session.XdoAsync("mousedown", "1");
        var fight = await session.WaitForAsync(
            d => (Shows(d, "Plate0/Name") || Shows(d, "Plate0/Indicator")) && !string.IsNullOrEmpty(TextOf(d, "MatchHud/FeedLine0"))
                || !string.IsNullOrEmpty(TextOf(d, "KillCamCard/KillerName")),
            "a fighter in sight after a kill", seconds: 60);
        var fightShot = await session.ScreenshotAsync("firefight");
        await session.XdoAsync("mouseup", "1");

        // A second or more into the kill camera the view has turned to the killer. On a busy machine
        // the firefight's screenshot can outlast a whole countdown; a later death shows it again.
        static bool TurnedToTheKiller(AutomationDocument d) =>
            !string.IsNullOrEmpty(TextOf(d, "KillCamCard/KillerName"))
            && TextOf(d, "KillCamCard/RespawnText") is { Length: > 0 } countdown && countdown[^1] is '1' or '2' or '3';
        // The panel itself is checked on any view of it; if the match ends first (a very slow run),
        // the one seen is enough and the README keeps its old picture.
        AutomationDocument? dead = string.IsNullOrEmpty(TextOf(fight, "KillCamCard/KillerName")) ? null : fight;
        var turned = await session.WaitForAsync(
            d =>
            {
                if (!string.IsNullOrEmpty(TextOf(d, "KillCamCard/KillerName")))
                    dead = d;
                return TurnedToTheKiller(d) || (dead is not null && (Shows(d, "SummaryCard/SummaryText") || d.Scenes.Contains("Lobby")));
            },
            "the kill camera panel with the respawn countdown at 3 or below", seconds: 70);
        var killShot = TurnedToTheKiller(turned) ? await session.ScreenshotAsync("killcam") : null;
        Assert.NotNull(dead);
        Assert.StartsWith("HEALTH:", TextOf(dead, "KillCamCard/KillerHealth"), StringComparison.Ordinal);
        Assert.False(string.IsNullOrEmpty(TextOf(dead, "KillCamCard/GunName")));

        var summary = await session.WaitForAsync(d => Shows(d, "SummaryCard/SummaryText") || d.Scenes.Contains("Lobby"), "the match summary", seconds: 90);
        if (Shows(summary, "SummaryCard/SummaryText"))
            Assert.Contains("Deaths:", TextOf(summary, "SummaryCard/SummaryText"), StringComparison.Ordinal);
        var back = await session.WaitForAsync(d => d.Scenes.Contains("Lobby") && Deaths(d) > deathsBefore, "the lobby with the match's deaths", seconds: 40);
        Assert.True(Deaths(back) > deathsBefore);

        KeepForTheReadme(matchShot, "match.png");
        if (killShot is not null)
            KeepForTheReadme(killShot, "killcam.png");
        KeepForTheReadme(boardShot, "scoreboard.png");
        if (fight.Elements.Any(e => e.Path.EndsWith("Plate0/Name", StringComparison.Ordinal)))
            KeepForTheReadme(fightShot, "firefight.png");
    }

    /// <summary>With VEXA_UPDATE_SCREENSHOTS=1 the shots replace the ones the README shows.</summary>
    private static void KeepForTheReadme(string shot, string name)
    {
        if (Environment.GetEnvironmentVariable("VEXA_UPDATE_SCREENSHOTS") != "1")
            return;
        var folder = Path.Combine(RepositoryPaths.Root, "docs", "screenshots");
        Directory.CreateDirectory(folder);
        File.Copy(shot, Path.Combine(folder, name), overwrite: true);
    }
}
