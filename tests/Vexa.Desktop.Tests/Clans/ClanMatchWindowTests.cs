using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Vexa.AccountService;
using Vexa.AccountService.Configuration;
using Vexa.Desktop.Automation;
using Vexa.Desktop.Tests.Window;
using Vexa.Game.Account;
using Vexa.Game.Match.Online;
using Vexa.Match.Simulation;
using Vexa.MatchServer;

namespace Vexa.Desktop.Tests.Clans;

/// <summary>
/// Two players of one account service in one clan, in two windows side by side: the leader takes
/// in the one who asked to join the closed clan, both read the roster, and in one match (on a match
/// server run by the test, which puts them face to face when they join) each sees the other's tag on
/// the name plate and in the feed.
/// </summary>
public class ClanMatchWindowTests
{
    private const string Secret = "clan-match-secret";
    private const string SignIn = "SignInScreen/Panels/SignInPanel/";
    private const string Password = "secret99";

    private static bool Shows(AutomationDocument doc, string pathEnd) => AccountSteps.Shows(doc, pathEnd);

    private static string TextOf(AutomationDocument doc, string pathEnd) => AccountSteps.TextOf(doc, pathEnd);

    private static List<string> Cells(AutomationDocument doc, string list, string cell) =>
        doc.Elements.Where(e => e.Path.Contains(list + "/", StringComparison.Ordinal) && e.Path.EndsWith("/" + cell, StringComparison.Ordinal))
            .OrderBy(e => e.Rect.Y).Select(e => e.Text ?? "").ToList();

    private static bool ShowsPlate(AutomationDocument doc, string name) =>
        doc.Elements.Any(e => e.Path.Contains("MatchHud/NamePlates/Plate", StringComparison.Ordinal) && e.Path.EndsWith("/Name", StringComparison.Ordinal) && e.Text == name);

    private static bool FeedNames(AutomationDocument doc, string name) =>
        doc.Elements.Any(e => e.Path.Contains("MatchHud/FeedLine", StringComparison.Ordinal) && e.Text is { } t
            && (t.StartsWith(name + " ", StringComparison.Ordinal) || t.EndsWith(" " + name, StringComparison.Ordinal)));

    private static async Task ForwardAsync(DesktopSession session, int x)
    {
        var window = await session.WindowIdAsync();
        await session.XdoAsync("windowmove", "--sync", window, x.ToString(CultureInfo.InvariantCulture), "0");
        await session.XdoAsync("windowraise", window);
        await session.XdoAsync("windowfocus", "--sync", window);
    }

    private static async Task<AutomationDocument> SignInToClanMenuAsync(DesktopSession session, int x, string login)
    {
        await ForwardAsync(session, x);
        var ready = await session.WaitForAsync(d => Shows(d, SignIn + "UserNameInput"), "the sign-in card of " + login);
        await session.ClickAsync(DesktopSession.Element(ready, SignIn + "UserNameInput").Rect);
        await session.TypeAsync(login);
        await session.KeyAsync("Tab");
        await session.TypeAsync(Password);
        await session.KeyAsync("Return");
        var signedIn = await session.WaitForAsync(d => Shows(d, "SignedInPanel/ClanButton"), "the Clans button of " + login);
        await session.ClickAsync(DesktopSession.Element(signedIn, "SignedInPanel/ClanButton").Rect);
        return await session.WaitForAsync(d => d.Scenes.Contains("ClanMenu") && Cells(d, "RosterRows", "Cell0").Count > 0, "the clan menu of " + login);
    }

    // From the clan menu back to the sign-in screen and on to the lobby.
    private static async Task<AutomationDocument> OnToLobbyAsync(DesktopSession session, string login, string nick)
    {
        await session.KeyAsync("Escape");
        var back = await session.WaitForAsync(d => Shows(d, "SignedInPanel/ContinueButton") || Shows(d, SignIn + "UserNameInput"), "the sign-in screen of " + nick);
        if (!Shows(back, "SignedInPanel/ContinueButton"))
        {
            // Not remembered: the sign-in card again.
            await session.ClickAsync(DesktopSession.Element(back, SignIn + "UserNameInput").Rect);
            await session.TypeAsync(login);
            await session.KeyAsync("Tab");
            await session.TypeAsync(Password);
            await session.KeyAsync("Return");
            back = await session.WaitForAsync(d => Shows(d, "SignedInPanel/ContinueButton"), "the signed-in panel of " + nick);
        }
        await session.ClickAsync(DesktopSession.Element(back, "SignedInPanel/ContinueButton").Rect);
        return await session.WaitForAsync(d => d.Scenes.Contains("Lobby") || d.Scenes.Contains(OnlineMatchScene.Name), "the lobby of " + nick);
    }

    private static float Sensitivity => Vexa.Game.Match.Screen.MatchScreen.DefaultSensitivity;

    // Pixels of one move of the mouse: the game keeps the held cursor at the window's centre, so a
    // move this small never meets the display's edge.
    private const int LookStep = 150;

    // A full turn of the view, in pixels of mouse movement.
    private static int FullTurn => (int)MathF.Ceiling(360f / Sensitivity);

    // How far the view tilts up or down at most, in degrees.
    private const float PitchLimit = 85f;

    private static Task<string> MoveMouseAsync(DesktopSession session, int dx, int dy) =>
        session.XdoAsync("mousemove_relative", "--", dx.ToString(CultureInfo.InvariantCulture), dy.ToString(CultureInfo.InvariantCulture));

    // Turns the view of the focused window on the spot, the way the mouse does while the match holds
    // the cursor: each move is waited for until the game has seen it, as the pointer of its
    // automation view (which counts the held cursor's moves, as the view's turn does).
    private static async Task<AutomationDocument> LookAsync(DesktopSession session, int dx, int dy)
    {
        var doc = await session.WaitForAsync(d => d.Pointer is not null, "the pointer");
        while (dx != 0 || dy != 0)
        {
            var x = Math.Clamp(dx, -LookStep, LookStep);
            var y = Math.Clamp(dy, -LookStep, LookStep);
            var from = doc.Pointer!;
            await MoveMouseAsync(session, x, y);
            doc = await session.WaitForAsync(d => d.Pointer is { } p && (p.X != from.X || p.Y != from.Y), $"a turn of the view by {x},{y}");
            dx -= x;
            dy -= y;
        }
        return doc;
    }

    // Tilts the view all the way down, against its limit. A window just brought forward takes the
    // cursor from the other one on a move of the mouse, and that move turns nothing, so moves are
    // sent until the game has seen enough of them. One too many presses on the limit, or if seen
    // late tilts the view by one step, well inside the field of view's 35 degrees above and below.
    private static async Task<AutomationDocument> LookAllTheWayDownAsync(DesktopSession session)
    {
        var doc = await session.WaitForAsync(d => d.Pointer is not null, "the pointer");
        var start = doc.Pointer!.Y;
        var needed = (int)MathF.Ceiling(2f * PitchLimit / Sensitivity);
        while (doc.Pointer!.Y - start < needed)
        {
            var from = doc.Pointer;
            await MoveMouseAsync(session, 0, LookStep);
            doc = await UntilAsync(session, d => d.Pointer is { } p && p.Y != from.Y, seconds: 2) ?? doc;
        }
        return doc;
    }

    // The latest document once it satisfies the condition, or null when it has not within the time.
    private static async Task<AutomationDocument?> UntilAsync(DesktopSession session, Func<AutomationDocument, bool> condition, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (session.Read() is { } doc && condition(doc))
                return doc;
            await Task.Delay(50);
        }
        return null;
    }

    // The mate stands within plate distance in the open, so the plate must show within one turn of
    // the view on the spot. Bringing a window forward may jolt its view, so the view is levelled
    // first (all the way down, then up to the horizon); then it turns away from the mate, which
    // hides the plate, and on round in steps smaller than the field of view until the plate is back.
    private static async Task<AutomationDocument> SweepForPlateAsync(DesktopSession session, int x, string tagged)
    {
        await ForwardAsync(session, x);
        await LookAllTheWayDownAsync(session);
        await LookAsync(session, 0, -(int)MathF.Round(PitchLimit / Sensitivity));
        await LookAsync(session, FullTurn / 2, 0);
        var doc = await session.WaitForAsync(d => !ShowsPlate(d, tagged), tagged + "'s plate gone with the mate behind");
        for (var turned = 0; turned <= FullTurn && !ShowsPlate(doc, tagged); turned += LookStep)
            doc = await LookAsync(session, LookStep, 0);
        // The plates follow the view a frame after the move that turned it.
        return ShowsPlate(doc, tagged) ? doc : await session.WaitForAsync(d => ShowsPlate(d, tagged), tagged + "'s plate within one turn of the view");
    }

    // The feed names a player once they kill or fall, so the one named is put in the open before
    // the other side's spawns, where its bots come in and fight from, and walks on into the fight
    // (keys go to the window with the focus) while the other window is read for the line.
    private static async Task FeedShowsAsync(DesktopSession watcher, DesktopSession walker, int walkerX, string tagged, Action putInTheFight)
    {
        if (FeedNames(await watcher.WaitForAsync(static _ => true, "a look at the feed"), tagged))
            return;
        await ForwardAsync(walker, walkerX);
        putInTheFight();
        await walker.XdoAsync("keydown", "w");
        try
        {
            await watcher.WaitForAsync(d => FeedNames(d, tagged), tagged + " in the feed", seconds: 240);
        }
        finally
        {
            await walker.XdoAsync("keyup", "w");
        }
    }

    [WindowFact]
    public async Task Clan_mates_read_one_roster_and_see_each_others_tag_on_the_plate_and_in_the_feed()
    {
        var key = Vexa.Protocol.MatchTicket.NewPrivateKeyText();
        var folder = Path.Combine(Path.GetTempPath(), "vexa-clan-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(folder);
        try
        {
            await using var service = await WindowTestService.StartAsync(Secret, key, folder);
            using var http = new HttpClient { BaseAddress = new Uri(service.BaseUrl), Timeout = TimeSpan.FromSeconds(60) };
            async Task<string> Post(string script, params (string Name, string Value)[] fields)
            {
                using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
                using var response = await http.PostAsync(script, content);
                return await response.Content.ReadAsStringAsync();
            }
            async Task<string> Clan(string login, string token, int type, params (string Name, string Value)[] fields)
            {
                var number = type.ToString(CultureInfo.InvariantCulture);
                return await Post("vx_Clan.php", [("hash", vx_DataBaseUtils.Sign(login + number, Secret)), ("name", login), .. fields, ("type", number), ("token", token)]);
            }
            foreach (var (login, nick) in new[] { ("owlleader", "Alpha"), ("owlasker", "Bravo") })
            {
                var reply = await Post("vx_Register.php",
                    ("name", login), ("nick", nick), ("password", Password), ("kills", "0"), ("deaths", "0"), ("score", "0"),
                    ("coins", "0"), ("email", login + "@example.org"), ("multiemail", "0"), ("emailVerification", "1"),
                    ("uIP", "127.0.0.1"), ("hash", vx_DataBaseUtils.Sign(login + Password, Secret)));
                Assert.Equal("success", reply);
            }
            async Task<string> Token(string login) => (await Post("vx_Login.php", ("name", login), ("password", Password))).Split('|')[12];

            // The leader's clan, closed; the other player asks to join it.
            var leader = await Token("owlleader");
            Assert.StartsWith("success|", await Clan("owlleader", leader, 1, ("clanname", "Night Owls"), ("tag", "OWL")), StringComparison.Ordinal);
            var clan = (await Clan("owlleader", leader, 3, ("clan", "0"))).Split('|')[1];
            Assert.Equal("success", await Clan("owlleader", leader, 10, ("message", "Owls fly together."), ("open", "0")));
            Assert.Equal("success|asked", await Clan("owlasker", await Token("owlasker"), 4, ("clan", clan)));

            // The match server, run here so that it can place the two when they join: face to face,
            // twelve metres apart on open ground, within plate distance and in each other's sight,
            // both kept from harm until each has seen the other's plate. It steps on a thread of
            // the test, and what the test changes in the match it changes between two steps.
            using var server = Vexa.MatchServer.MatchServer.Start(new MatchServerSettings
            {
                Port = 0,
                TicketPublicKey = Vexa.Protocol.MatchTicket.PublicKeyTextOf(key)!,
                Arenas = [ArenaLayout.StandardName],
                // A long match, so the first kills come well before any end.
                ScoreLimit = 100000,
            }) ?? throw new InvalidOperationException("no match server");
            var mates = new ConcurrentDictionary<string, FighterState>();
            server.PlayerJoined += (_, _, fighter) =>
            {
                var west = fighter.Name == "Alpha";
                fighter.Position = new Vector3(west ? -6f : 6f, 0f, 9f);
                fighter.Velocity = Vector3.Zero;
                fighter.Yaw = FighterState.YawTowards(new Vector3(west ? 1f : -1f, 0f, 0f));
                fighter.Pitch = 0f;
                fighter.Input = fighter.Input with { Yaw = fighter.Yaw, Pitch = 0f, MoveX = 0f, MoveY = 0f, Buttons = InputButtons.None };
                fighter.ProtectedUntil = int.MaxValue;
                mates[fighter.Name] = fighter;
            };
            var betweenSteps = new ConcurrentQueue<Action>();
            using var stop = new CancellationTokenSource();
            var loop = new Thread(() => server.Run(stop.Token, () =>
            {
                while (betweenSteps.TryDequeue(out var change))
                    change();
                return false;
            }))
            { IsBackground = true, Name = "clan match server" };
            loop.Start();
            var environment = new Dictionary<string, string> { ["VEXA_WardenConfig__SecretKey"] = Secret };
            var join = "127.0.0.1:" + server.Port.ToString(CultureInfo.InvariantCulture);
            var display = await VirtualDisplay.StartAsync(2560, 720);
            try
            {
                await using var alpha = await DesktopSession.StartOnAsync(display, ownsDisplay: false, Path.Combine(folder, "alpha"), "SignIn",
                    ["--host-path", service.BaseUrl, "--join", join], environment);
                await using var bravo = await DesktopSession.StartOnAsync(display, ownsDisplay: false, Path.Combine(folder, "bravo"), "SignIn",
                    ["--host-path", service.BaseUrl, "--join", join], environment);

                // The leader takes the asker in; both then read one roster.
                var menu = await SignInToClanMenuAsync(alpha, 0, "owlleader");
                menu = Cells(menu, "RequestsRows", "Cell0").Contains("Bravo") ? menu
                    : await alpha.WaitForAsync(d => Cells(d, "RequestsRows", "Cell0").Contains("Bravo"), "Bravo's request");
                var accept = menu.Elements.First(e => e.Path.Contains("RequestsRows/", StringComparison.Ordinal) && e.Path.EndsWith("/AcceptButton", StringComparison.Ordinal));
                await alpha.ClickAsync(accept.Rect);
                var alphas = await alpha.WaitForAsync(d => Cells(d, "RosterRows", "Cell0").Count == 2 && !Shows(d, "ClanMenuScreen/Loading"), "Bravo on Alpha's roster");
                Assert.Equal(["Alpha", "Bravo"], Cells(alphas, "RosterRows", "Cell0"));
                var bravos = await SignInToClanMenuAsync(bravo, 1280, "owlasker");
                Assert.Equal("[OWL] Night Owls", TextOf(bravos, "ClanPanel/ClanTitle"));
                Assert.Equal(["Alpha", "Bravo"], Cells(bravos, "RosterRows", "Cell0"));
                Assert.Equal(["Leader", "Member"], Cells(bravos, "RosterRows", "Cell1"));
                await bravo.WaitForStillAsync(_ => true, "the rosters at rest");
                var rosterShot = await bravo.ScreenshotAsync("clan-rosters");

                // Into the match: each one's --join goes in from the lobby.
                await OnToLobbyAsync(bravo, "owlasker", "Bravo");
                await bravo.WaitForAsync(d => TextOf(d, "MatchHud/StatusText").StartsWith("Playing as Bravo", StringComparison.Ordinal), "Bravo in the match", seconds: 60);
                await ForwardAsync(alpha, 0);
                await OnToLobbyAsync(alpha, "owlleader", "Alpha");
                await alpha.WaitForAsync(d => TextOf(d, "MatchHud/StatusText").StartsWith("Playing as Alpha", StringComparison.Ordinal), "Alpha in the match", seconds: 60);

                // Each sees the other's tag over their body.
                await SweepForPlateAsync(alpha, 0, "[OWL] Bravo");
                var plateShot = await alpha.ScreenshotAsync("clan-plate");
                await SweepForPlateAsync(bravo, 1280, "[OWL] Alpha");

                // Then both are open to harm, and the picture of the plate is taken again once
                // neither game shows the protection any more, so the mate's name has its side's colour.
                betweenSteps.Enqueue(() =>
                {
                    foreach (var mate in mates.Values)
                        mate.ProtectedUntil = 0;
                });
                await alpha.WaitForAsync(d => !Shows(d, "MatchHud/ProtectionText"), "Alpha's protection over");
                await bravo.WaitForAsync(d => !Shows(d, "MatchHud/ProtectionText"), "Bravo's protection over");
                if (ShowsPlate(alpha.Read() ?? new AutomationDocument(), "[OWL] Bravo"))
                    plateShot = await alpha.ScreenshotAsync("clan-plate");

                // And in the feed, once each has fought.
                void IntoTheFight(string nick) => betweenSteps.Enqueue(() =>
                {
                    var mate = mates[nick];
                    mate.Position = new Vector3(0f, 0f, -(ArenaLayout.HalfSize - 9f));
                    mate.Velocity = Vector3.Zero;
                });
                await FeedShowsAsync(alpha, bravo, 1280, "[OWL] Bravo", () => IntoTheFight("Bravo"));
                await FeedShowsAsync(bravo, alpha, 0, "[OWL] Alpha", () => IntoTheFight("Alpha"));
                var matchShot = await bravo.ScreenshotAsync("clan-match");

                ReadmeShots.Keep(rosterShot, "clan-rosters.png");
                ReadmeShots.Keep(plateShot, "clan-plate.png");
                ReadmeShots.Keep(matchShot, "clan-match.png");
            }
            finally
            {
                display.Dispose();
                stop.Cancel();
                loop.Join(TimeSpan.FromSeconds(5));
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
