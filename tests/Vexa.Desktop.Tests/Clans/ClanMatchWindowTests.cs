using System.Globalization;
using Microsoft.Extensions.Logging;
using Vexa.AccountService;
using Vexa.AccountService.Configuration;
using Vexa.Desktop.Automation;
using Vexa.Desktop.Tests.Window;
using Vexa.Game.Account;
using Vexa.Game.Match.Online;

namespace Vexa.Desktop.Tests.Clans;

/// <summary>
/// Two players of one account service in one clan, in two windows side by side: the leader takes
/// in the one who asked to join the closed clan, both read the roster, and in the match the
/// leader's game hosts (--host-match) each sees the other's tag on the name plate and in the feed.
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

    // Walks the player of this window forward until the tagged name has shown on a plate and in
    // the feed; the picture is taken while the plate shows.
    private static async Task<string> WatchForAsync(DesktopSession session, int x, string tagged)
    {
        await ForwardAsync(session, x);
        await session.XdoAsync("keydown", "w");
        try
        {
            await session.WaitForAsync(d => ShowsPlate(d, tagged), tagged + "'s plate", seconds: 240);
            return await session.ScreenshotAsync("clan-plate-" + x.ToString(CultureInfo.InvariantCulture));
        }
        finally
        {
            await session.XdoAsync("keyup", "w");
        }
    }

    // The feed names a player once they kill or fall, so the one named walks into the fight (keys go
    // to the window with the focus) while the other window is read for the line.
    private static async Task FeedShowsAsync(DesktopSession watcher, DesktopSession walker, int walkerX, string tagged)
    {
        if (FeedNames(await watcher.WaitForAsync(static _ => true, "a look at the feed"), tagged))
            return;
        await ForwardAsync(walker, walkerX);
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
            await using var service = await AccountServiceHost.StartAsync(new AccountServiceStartOptions
            {
                Accounts = new AccountServiceOptions
                {
                    SecretKey = Secret,
                    GameVersion = new Vexa.Template.GameSettingsAsset().GameVersion,
                    MatchTicketKey = key,
                    PasswordIterations = 1000,
                    Registration = new RegistrationOptions { RequireEmailVerification = false },
                    RateLimits = new RateLimitOptions { Enabled = false },
                    Mail = new MailOptions { OutboxFolder = Path.Combine(folder, "outbox") },
                },
                ConnectionString = $"Data Source={Path.Combine(folder, "accounts.db")}",
                ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning),
            });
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

            var port = FreeUdpPort();
            var environment = new Dictionary<string, string> { ["VEXA_WardenConfig__SecretKey"] = Secret };
            var host = new Dictionary<string, string>(environment)
            {
                ["VEXA_MatchServer__TicketPublicKey"] = Vexa.Protocol.MatchTicket.PublicKeyTextOf(key)!,
                // A long match, so the first kills come well before any end.
                ["VEXA_MatchServer__ScoreLimit"] = "100000",
            };
            var display = await VirtualDisplay.StartAsync(2560, 720);
            try
            {
                await using var alpha = await DesktopSession.StartOnAsync(display, ownsDisplay: false, Path.Combine(folder, "alpha"), "SignIn",
                    ["--host-path", service.BaseUrl, "--host-match", port.ToString(CultureInfo.InvariantCulture)], host);
                await using var bravo = await DesktopSession.StartOnAsync(display, ownsDisplay: false, Path.Combine(folder, "bravo"), "SignIn",
                    ["--host-path", service.BaseUrl, "--join", "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture)], environment);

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

                // Into the leader's hosted match: Bravo's --join goes in from the lobby, Alpha by Online.
                await OnToLobbyAsync(bravo, "owlasker", "Bravo");
                await bravo.WaitForAsync(d => TextOf(d, "MatchHud/StatusText").StartsWith("Playing as Bravo", StringComparison.Ordinal), "Bravo in the match", seconds: 60);
                await ForwardAsync(alpha, 0);
                var lobby = await OnToLobbyAsync(alpha, "owlleader", "Alpha");
                lobby = Shows(lobby, "Header/OnlineButton") ? lobby : await alpha.WaitForAsync(d => Shows(d, "Header/OnlineButton"), "Alpha's lobby");
                await alpha.ClickAsync(DesktopSession.Element(lobby, "Header/OnlineButton").Rect);
                await alpha.WaitForAsync(d => TextOf(d, "MatchHud/StatusText").StartsWith("Playing as Alpha", StringComparison.Ordinal), "Alpha in the match", seconds: 60);

                // Each sees the other's tag over their body and in the feed, walking into the yard
                // towards the other side, where the fights (and the other player) are.
                var plateShot = await WatchForAsync(alpha, 0, "[OWL] Bravo");
                await WatchForAsync(bravo, 1280, "[OWL] Alpha");
                await FeedShowsAsync(alpha, bravo, 1280, "[OWL] Bravo");
                await FeedShowsAsync(bravo, alpha, 0, "[OWL] Alpha");
                var matchShot = await bravo.ScreenshotAsync("clan-match");

                ReadmeShots.Keep(rosterShot, "clan-rosters.png");
                ReadmeShots.Keep(plateShot, "clan-plate.png");
                ReadmeShots.Keep(matchShot, "clan-match.png");
            }
            finally
            {
                display.Dispose();
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int FreeUdpPort()
    {
        using var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}
