using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Vexa.Desktop.Automation;
using Vexa.Template.Match;

namespace Vexa.Desktop.Tests.Window;

/// <summary>
/// One match screen whatever plays the match: a match against bots in this process, and a match
/// on the match server this game hosts for the local network, show the same HUD (clock, team
/// scores, vitals), the same kill feed (the killer and the victim in their team's colours, the
/// weapon between them) and the same kill camera panel; only the hosted one has a latency line. The
/// match against bots is a room in this process, the match server's own room code behind an
/// in-memory network, drawn by the same scene as the hosted one.
/// </summary>
public partial class OneMatchScreenWindowTests
{
    private const string Hud = "MatchHud/";

    private static bool Shows(AutomationDocument doc, string pathEnd) => AccountSteps.Shows(doc, pathEnd);

    private static string TextOf(AutomationDocument doc, string pathEnd) => AccountSteps.TextOf(doc, pathEnd);

    // "Killer [Weapon] Victim", with "HeadShot!" after the weapon for a head shot.
    [GeneratedRegex(@"^\S.* \[[^\]]+\]( HeadShot!)? \S.*$")]
    private static partial Regex KillLine();

    private static AutomationElement? KillLineOf(AutomationDocument d) =>
        d.Elements.FirstOrDefault(e => e.Path.Contains(Hud + "FeedLine", StringComparison.Ordinal) && e.Text is { } t && KillLine().IsMatch(t));

    private static bool ShowsBanner(AutomationDocument d) => d.Elements.Any(e => e.Path.Contains("AdOverlay/Banner", StringComparison.Ordinal));

    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    [WindowTheory]
    [InlineData("offline")]
    [InlineData("hosted")]
    public async Task Every_match_shows_the_same_hud_feed_and_kill_camera(string kind)
    {
        var hosted = kind == "hosted";
        // Lethal bots for the match in this process; the hosted match's bots are the server's, as any player meets them.
        var environment = new Dictionary<string, string> { ["VEXA_MATCH_SECONDS"] = "240", ["VEXA_MATCH_BOT_DAMAGE"] = "100" };
        string[] options = hosted ? ["--host-match", FreeUdpPort().ToString(CultureInfo.InvariantCulture)] : [];
        // Ads on, as on a new install, with an ad simulator that answers at once: the lobby has its banner.
        using var profile = Shop.ShopPlayer.NewProfile();
        await using var session = await DesktopSession.StartInAsync(profile.FullPath, "SignIn", environment: environment, extraArgs: options);
        await AccountSteps.RegisterAndSignInAsync(session, kind + "player", hosted ? "Hoster" : "Local");
        // The lobby shows its banner once the ad has loaded; no match shows one.
        var lobby = await session.WaitForAsync(d => d.Scenes.Contains("Lobby") && Shows(d, "Header/OnlineButton") && ShowsBanner(d), "the lobby with its banner");

        await session.ClickAsync(DesktopSession.Element(lobby, hosted ? "Header/OnlineButton" : "Header/PlayButton").Rect);
        var playing = await session.WaitForAsync(
            d => TextOf(d, Hud + "StatusText").StartsWith("Playing as ", StringComparison.Ordinal) && Shows(d, Hud + "AmmoText") && Shows(d, Hud + "ClockText"),
            "the match");
        // The same HUD: the clock counting down, both teams' scores, the player's vitals.
        Assert.Matches(@"^\d+:\d\d$", TextOf(playing, Hud + "ClockText"));
        Assert.Matches(@"^\d+$", TextOf(playing, Hud + "Team1Score"));
        Assert.Matches(@"^\d+$", TextOf(playing, Hud + "Team2Score"));
        Assert.Matches(@"^\d+$", TextOf(playing, Hud + "HealthText"));
        // Latency and loss mean something only where the match travels over a network.
        Assert.Equal(hosted, TextOf(playing, Hud + "NetworkText").StartsWith("Latency ", StringComparison.Ordinal));
        Assert.False(ShowsBanner(playing), "a banner over the match");

        // Into the fight until the feed has a kill, and on until the player falls to one.
        await session.XdoAsync("keydown", "w");
        // The kill camera's veil tints the whole screen, the feed included, so the colours are read
        // from a moment when the player is up; a death between the look and the screenshot means
        // another look.
        string feedShot;
        for (var look = 1; ; look++)
        {
            var fed = await session.WaitForAsync(d => KillLineOf(d) is not null && !Shows(d, "KillCamCard/KillerName"), "a kill in the feed while the player is up", seconds: 90);
            var line = KillLineOf(fed)!;
            feedShot = await session.ScreenshotAsync(kind + "-feed");
            var team1 = await ScreenshotProbe.ShareOfColourAsync(feedShot, line.Rect, ShippedTeamColours.Hex(Vexa.Match.Team.Team1));
            var team2 = await ScreenshotProbe.ShareOfColourAsync(feedShot, line.Rect, ShippedTeamColours.Hex(Vexa.Match.Team.Team2));
            if (team1 > 0.002 && team2 > 0.002)
                break;
            var after = await session.WaitForAsync(static _ => true, "a look at the screen after the screenshot");
            // Both sides' colours in the line: one of them names the killer, the other the victim.
            Assert.True(look < 3 && Shows(after, "KillCamCard/KillerName"), $"the feed line \"{line.Text}\" in team colours: {team1:F4} and {team2:F4} of it");
        }

        static bool Named(AutomationDocument d) => !string.IsNullOrEmpty(TextOf(d, "KillCamCard/KillerName"));
        var dead = await session.WaitForAsync(Named, "the kill camera panel naming the killer", seconds: 150);
        await session.XdoAsync("keyup", "w");
        var killShot = await session.ScreenshotAsync(kind + "-killcam");
        Assert.StartsWith("HEALTH: ", TextOf(dead, "KillCamCard/KillerHealth"), StringComparison.Ordinal);
        Assert.False(string.IsNullOrEmpty(TextOf(dead, "KillCamCard/GunName")));
        Assert.EndsWith(TextOf(dead, "KillCamCard/KillerName"), TextOf(dead, "KillCamCard/KillerCaption"), StringComparison.Ordinal);

        if (Environment.GetEnvironmentVariable("VEXA_UPDATE_SCREENSHOTS") == "1")
        {
            var folder = Path.Combine(RepositoryPaths.Root, "docs", "screenshots");
            File.Copy(feedShot, Path.Combine(folder, "one-screen-" + kind + ".png"), overwrite: true);
            File.Copy(killShot, Path.Combine(folder, "one-screen-" + kind + "-killcam.png"), overwrite: true);
        }
    }
}
