using System.Numerics;
using Microsoft.Extensions.Logging;
using Vexa.AccountService;
using Vexa.AccountService.Configuration;
using Vexa.Desktop.Automation;
using Vexa.Match.Simulation;
using Vexa.MatchServer;

namespace Vexa.Desktop.Tests.Window;

/// <summary>
/// Two game windows side by side on one display, two accounts of one account service, both in one
/// match of a match server run by this test: each sees the other's name plate, and a kill by one
/// shows in both kill feeds, named with the weapon in the sides' colours as in every match. The server puts the two face to face on open ground when they join,
/// so the shot needs no aiming by hand.
/// </summary>
public class TwoWindowMatchTests
{
    private const string Secret = "two-window-secret";

    private static string TextOf(AutomationDocument doc, string pathEnd) => AccountSteps.TextOf(doc, pathEnd);

    // Like waiting on the automation view, but a condition that does not come is no failure here.
    private static async Task UntilAsync(DesktopSession session, Func<AutomationDocument, bool> condition, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline && !(session.Read() is { } doc && condition(doc)))
            await Task.Delay(50);
    }

    // Bravo's kill of Alpha in the feed: "Bravo [weapon] Alpha".
    private static AutomationElement? KillLine(AutomationDocument d) =>
        d.Elements.FirstOrDefault(e => e.Path.Contains("MatchHud/FeedLine", StringComparison.Ordinal) && e.Text is { } t
            && t.StartsWith("Bravo [", StringComparison.Ordinal) && t.EndsWith(" Alpha", StringComparison.Ordinal));

    private static bool ShowsPlate(AutomationDocument doc, string name) =>
        doc.Elements.Any(e => e.Path.Contains("MatchHud/NamePlates/Plate", StringComparison.Ordinal) && e.Path.EndsWith("/Name", StringComparison.Ordinal) && e.Text == name);

    /// <summary>
    /// Puts the window at its place on the shared display and in front, with the keyboard: a window
    /// the game placed again after the test moved it could otherwise lie over the other one, and
    /// take the pointer and keys meant for it.
    /// </summary>
    private static async Task BringForwardAsync(DesktopSession session, int? x)
    {
        var window = await session.WindowIdAsync();
        if (x is { } left)
        {
            await session.XdoAsync("windowmove", "--sync", window, left.ToString(System.Globalization.CultureInfo.InvariantCulture), "0");
        }
        await session.XdoAsync("windowraise", window);
        await session.XdoAsync("windowfocus", "--sync", window);
    }

    private static async Task SignInAndJoinAsync(DesktopSession session, int x, string user, string nick)
    {
        await BringForwardAsync(session, x);
        await AccountSteps.RegisterAndSignInAsync(session, user, nick);
        // --join: the lobby goes on into the match by itself.
        await session.WaitForAsync(d => TextOf(d, "MatchHud/StatusText").StartsWith("Playing as " + nick, StringComparison.Ordinal), nick + " in the match", seconds: 60);
    }

    [WindowFact]
    public async Task Two_players_see_each_others_plates_and_one_kill_in_both_feeds()
    {
        var key = Vexa.Protocol.MatchTicket.NewPrivateKeyText();
        var folder = Path.Combine(Path.GetTempPath(), "vexa-two-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(folder);
        await using var service = await WindowTestService.StartAsync(Secret, key, folder);
        using var server = Vexa.MatchServer.MatchServer.Start(new MatchServerSettings
        {
            Port = 0,
            FightersPerTeam = 1,
            MaxPlayersPerMatch = 2,
            TicketPublicKey = Vexa.Protocol.MatchTicket.PublicKeyTextOf(key)!,
        }) ?? throw new InvalidOperationException("no match server");
        // Face to face, twelve metres apart on open ground, the moment each one joins; the first
        // is kept from harm (the other side's bot is still about) until the second is there.
        FighterState? first = null;
        server.PlayerJoined += (_, _, fighter) =>
        {
            var west = fighter.Name == "Alpha";
            fighter.Position = new Vector3(west ? -6f : 6f, 0f, 9f);
            fighter.Velocity = Vector3.Zero;
            fighter.Yaw = FighterState.YawTowards(new Vector3(west ? 1f : -1f, 0f, 0f));
            fighter.Pitch = 0f;
            fighter.Input = fighter.Input with { Yaw = fighter.Yaw, Pitch = 0f, MoveX = 0f, MoveY = 0f, Buttons = InputButtons.None };
            if (first is null)
            {
                first = fighter;
                fighter.ProtectedUntil = int.MaxValue;
                return;
            }
            first.ProtectedUntil = 0;
            fighter.ProtectedUntil = 0;
        };
        using var stop = new CancellationTokenSource();
        var loop = new Thread(() => server.Run(stop.Token)) { IsBackground = true, Name = "test match server" };
        loop.Start();
        try
        {
            string[] options = ["--host-path", service.BaseUrl, "--join", "127.0.0.1:" + server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)];
            var environment = new Dictionary<string, string> { ["VEXA_WardenConfig__SecretKey"] = Secret };
            var display = await VirtualDisplay.StartAsync(2560, 720);
            try
            {
                await using var alpha = await DesktopSession.StartOnAsync(display, ownsDisplay: false, Path.Combine(folder, "alpha"), "SignIn", options, environment);
                await using var bravo = await DesktopSession.StartOnAsync(display, ownsDisplay: false, Path.Combine(folder, "bravo"), "SignIn", options, environment);
                await alpha.XdoAsync("windowmove", "--sync", await alpha.WindowIdAsync(), "0", "0");
                await bravo.XdoAsync("windowmove", "--sync", await bravo.WindowIdAsync(), "1280", "0");
                await SignInAndJoinAsync(alpha, 0, "alphaplayer", "Alpha");
                // Kept from harm by the server until Bravo comes: Alpha's HUD says so, as offline.
                await alpha.WaitForAsync(d => AccountSteps.Shows(d, "MatchHud/ProtectionText"), "the spawn protection line in Alpha's window");
                await SignInAndJoinAsync(bravo, 1280, "bravoplayer", "Bravo");

                await alpha.WaitForAsync(d => ShowsPlate(d, "Bravo"), "Bravo's plate in Alpha's window");
                await bravo.WaitForAsync(d => ShowsPlate(d, "Alpha"), "Alpha's plate in Bravo's window");

                // Bravo pulls the trigger until Alpha falls (the free sidearm fires once a press). The
                // pointer stays where the sign-in left it, in Bravo's window: a move would turn the view.
                // In front without moving: a moved window would move the pointer in it and turn the view.
                await BringForwardAsync(bravo, null);
                static bool Killed(AutomationDocument d) => KillLine(d) is not null;
                // Alpha's cue towards whoever hurt them, as seen after one of Bravo's shots landed.
                AutomationElement? cue = null;
                for (var press = 0; press < 40 && !(bravo.Read() is { } doc && Killed(doc)); press++)
                {
                    var ammo = TextOf(bravo.Read() ?? new AutomationDocument(), "MatchHud/AmmoText");
                    // Held until the game has seen the press, and released once it has seen that too.
                    await bravo.PressAsync();
                    await bravo.ReleaseAsync();
                    // The next press once the server has counted this shot (one round fewer in Bravo's
                    // HUD), or after a while when the press came while the pistol was not ready yet.
                    // Alpha's view is read all the while: the cue shows for a second after each hit.
                    await UntilAsync(bravo, d =>
                    {
                        cue ??= alpha.Read()?.Elements.FirstOrDefault(e => e.Path.EndsWith("MatchHud/HurtCue", StringComparison.Ordinal));
                        return Killed(d) || TextOf(d, "MatchHud/AmmoText") != ammo;
                    }, seconds: 2);
                }
                await bravo.WaitForAsync(Killed, "Bravo's kill in Bravo's feed", seconds: 10);
                // Bravo stood straight ahead of Alpha: the cue sat above the crosshair, in the middle.
                Assert.NotNull(cue);
                Assert.InRange(cue.Rect.X + (cue.Rect.W / 2), 560, 720);
                Assert.True(cue.Rect.Y + (cue.Rect.H / 2) < 330, $"the cue at {cue.Rect}");
                var fallen = await alpha.WaitForAsync(Killed, "Bravo's kill in Alpha's feed");
                // The feed line of every match: killer, [weapon], victim, in their sides' colours. Read
                // in Bravo's window (the right half of the display), which no kill camera veils.
                Assert.Matches(@"^Bravo \[[^\]]+\]( HeadShot!)? Alpha$", KillLine(fallen)!.Text);
                var inBravos = KillLine(await bravo.WaitForAsync(Killed, "Bravo's kill in Bravo's feed"))!;
                var feedShot = await bravo.ScreenshotAsync("two-windows-feed");
                var line = inBravos with { Rect = inBravos.Rect with { X = inBravos.Rect.X + 1280 } };
                var team1 = await ScreenshotProbe.ShareOfColourAsync(feedShot, line.Rect, ShippedTeamColours.Hex(Vexa.Match.Team.Team1));
                var team2 = await ScreenshotProbe.ShareOfColourAsync(feedShot, line.Rect, ShippedTeamColours.Hex(Vexa.Match.Team.Team2));
                Assert.True(team1 > 0.002 && team2 > 0.002, $"both sides' colours in \"{line.Text}\" at {line.Rect}: {team1:F4} and {team2:F4} of it ({feedShot})");
                // Down, Alpha is told who did it, with what, and how healthy the killer is.
                static bool NamesBravo(AutomationDocument d) => TextOf(d, "MatchHud/KillCamPanel/KillCamCard/KillerName") == "Bravo";
                if (!NamesBravo(fallen))
                    fallen = await alpha.WaitForAsync(NamesBravo, "the kill camera panel naming Bravo on Alpha's screen");
                Assert.StartsWith("HEALTH: ", TextOf(fallen, "KillCamCard/KillerHealth"), StringComparison.Ordinal);
                Assert.False(string.IsNullOrEmpty(TextOf(fallen, "KillCamCard/GunName")));
                var shot = await alpha.ScreenshotAsync("two-windows");
                if (Environment.GetEnvironmentVariable("VEXA_UPDATE_SCREENSHOTS") == "1")
                    File.Copy(shot, Path.Combine(RepositoryPaths.Root, "docs", "screenshots", "online-two-windows.png"), overwrite: true);
            }
            finally
            {
                display.Dispose();
            }
        }
        finally
        {
            stop.Cancel();
            loop.Join(TimeSpan.FromSeconds(5));
            Directory.Delete(folder, recursive: true);
        }
    }
}
