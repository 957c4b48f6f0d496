/*
 * Plays a party of two through real game windows, with a match server running on a thread of the
 * test. Both windows share one virtual display side by side, so ForwardAsync places and focuses a
 * window before it gets typed input. Each step waits until a window's automation document shows
 * the expected state before the next step acts on it. The last checks use the server's own join
 * events rather than what the windows say.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Vexa.AccountService;
using Vexa.AccountService.Configuration;
using Vexa.Desktop.Automation;
using Vexa.Desktop.Tests.Window;
using Vexa.Match;
using Vexa.MatchServer;

namespace Vexa.Desktop.Tests.Social;

/// <summary>
/// Two game windows of one account service: Alpha asks Bravo to be friends and Bravo accepts in the
/// Friends window; Alpha invites Bravo, whose lobby shows the notice through the push channel, and
/// Bravo accepts; Alpha's Online search then puts both on one side of one match of a match server
/// that registered with the service by its own beats, and Bravo's game follows by itself.
/// </summary>
public class PartyWindowTests
{
    private const string Secret = "party-window-secret";
    /// <summary>
    /// Used both as the server's entry in the service's fleet keys and as the audience of its
    /// tickets, so the two sides must share it.
    /// </summary>
    private const string ServerName = "eu-1";
    private const string FleetKey = "eu-1-server-key-0123456789";
    private const string Friends = "FriendsWindow/";

    private static bool Shows(AutomationDocument doc, string pathEnd) => AccountSteps.Shows(doc, pathEnd);

    private static string TextOf(AutomationDocument doc, string pathEnd) => AccountSteps.TextOf(doc, pathEnd);

    /// <summary>
    /// Finds the row whose first cell reads exactly the nick, then swaps the last part of that
    /// cell's path for the button's name: a path ending in FriendRow/Cell0 becomes one ending in
    /// FriendRow/InviteButton. Gives null when the row or the button is absent, so callers can poll
    /// with it.
    /// </summary>
    private static AutomationElement? RowButton(AutomationDocument doc, string row, string nick, string button)
    {
        var cell = doc.Elements.FirstOrDefault(e => e.Path.Contains("/" + row + "/", StringComparison.Ordinal) && e.Path.EndsWith("/Cell0", StringComparison.Ordinal) && e.Text == nick);
        if (cell is null)
            return null;
        var rowPath = cell.Path[..cell.Path.LastIndexOf('/')];
        return doc.Elements.FirstOrDefault(e => e.Path == rowPath + "/" + button);
    }

    /// <summary>
    /// Same search as RowButton, but returns the text of another cell in the row. Null means no
    /// such row, no such cell or no text, which is why the test uses cell 1 to ask whether somebody
    /// is listed yet.
    /// </summary>
    private static string? RowCell(AutomationDocument doc, string row, string nick, int index)
    {
        var cell = doc.Elements.FirstOrDefault(e => e.Path.Contains("/" + row + "/", StringComparison.Ordinal) && e.Path.EndsWith("/Cell0", StringComparison.Ordinal) && e.Text == nick);
        if (cell is null)
            return null;
        var rowPath = cell.Path[..cell.Path.LastIndexOf('/')];
        return doc.Elements.FirstOrDefault(e => e.Path == rowPath + "/Cell" + index.ToString(CultureInfo.InvariantCulture))?.Text;
    }

    /// <summary>
    /// Moves the window to its half of the display, 0 or 1280, and gives it the keyboard. With
    /// --sync, xdotool returns only once the move or focus has taken effect, so input sent next
    /// does not reach the other window.
    /// </summary>
    private static async Task ForwardAsync(DesktopSession session, int x)
    {
        var window = await session.WindowIdAsync();
        await session.XdoAsync("windowmove", "--sync", window, x.ToString(CultureInfo.InvariantCulture), "0");
        await session.XdoAsync("windowraise", window);
        await session.XdoAsync("windowfocus", "--sync", window);
    }

    private static async Task<AutomationDocument> OpenFriendsAsync(DesktopSession session, int x, string nick)
    {
        await ForwardAsync(session, x);
        var lobby = await session.WaitForAsync(d => Shows(d, "TabBar/FriendsTab"), "the lobby of " + nick);
        await session.ClickAsync(DesktopSession.Element(lobby, "TabBar/FriendsTab").Rect);
        // The input box alone is not enough: the window counts as open only once its loading sign
        // is gone.
        return await session.WaitForAsync(d => Shows(d, Friends + "Content/NickInput") && !Shows(d, Friends + "Loading"), "the Friends window of " + nick);
    }

    /// <summary>
    /// Looks the button up again in the very document that met the condition, so the lookup cannot
    /// come back null. Bringing the window forward is left to the caller.
    /// </summary>
    private static async Task ClickRowAsync(DesktopSession session, string row, string nick, string button, string what)
    {
        var doc = await session.WaitForAsync(d => RowButton(d, row, nick, button) is not null, what);
        await session.ClickAsync(RowButton(doc, row, nick, button)!.Rect);
    }

    [WindowFact]
    public async Task A_friend_invited_to_a_party_accepts_the_notice_and_the_leaders_search_puts_both_on_one_side()
    {
        // The service gets this private key; the match server gets only the public key derived
        // from it.
        var key = Vexa.Protocol.MatchTicket.NewPrivateKeyText();
        // A fresh folder for each run holds the account database and both players' profiles, so
        // runs do not see each other's accounts.
        var folder = Path.Combine(Path.GetTempPath(), "vexa-party-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(folder);
        var version = new Vexa.Template.GameSettingsAsset().GameVersion;
        try
        {
            // A beat each second lets the service learn of the match server soon after it starts.
            await using var service = await WindowTestService.StartAsync(Secret, key, folder, o => o.Fleet = new MatchFleetOptions { ServerKeys = { [ServerName] = FleetKey }, HeartbeatInterval = TimeSpan.FromSeconds(1) });
            // Port 0 lets the system pick a free port, so nothing here may assume a fixed one.
            using var server = MatchServer.MatchServer.Start(new MatchServerSettings
            {
                Port = 0,
                Audience = ServerName,
                TicketPublicKey = Vexa.Protocol.MatchTicket.PublicKeyTextOf(key)!,
                AccountServiceUrl = service.BaseUrl,
                FleetKey = FleetKey,
                PublicAddress = "127.0.0.1",
                GameVersion = version,
                // Two a side: left to the smaller side, the second player would go to the other one.
                FightersPerTeam = 2,
                MaxPlayersPerMatch = 4,
            }) ?? throw new InvalidOperationException("no match server");
            // Concurrent because the join handler can run on the server's thread while the test
            // reads. It is attached before the server loop starts, so no join is missed.
            var joined = new ConcurrentDictionary<string, (int Room, Team Team)>();
            server.PlayerJoined += (room, _, fighter) => joined[fighter.Name] = (room, fighter.Team);
            await using var fleet = FleetClient.For(server)!;
            fleet.Start();
            using var stop = new CancellationTokenSource();
            // Run blocks until the token is cancelled, hence its own thread. As a background
            // thread it cannot keep the test process alive if it hangs.
            var loop = new Thread(() => server.Run(stop.Token)) { IsBackground = true, Name = "test match server" };
            loop.Start();
            try
            {
                // No match server named: Online asks the service, which knows the server by its beats.
                string[] options = ["--host-path", service.BaseUrl];
                // In .NET configuration a double underscore in a variable name separates section
                // and key, so this sets SecretKey in WardenConfig. It must equal the secret the
                // service was started with.
                var environment = new Dictionary<string, string> { ["VEXA_WardenConfig__SecretKey"] = Secret };
                // Wide enough for two windows of 1280 by 720 next to each other.
                var display = await VirtualDisplay.StartAsync(2560, 720);
                try
                {
                    // Neither session owns the display, since closing one would otherwise take the
                    // screen away from the other. Separate folders keep the two profiles apart.
                    await using var alpha = await DesktopSession.StartOnAsync(display, ownsDisplay: false, Path.Combine(folder, "alpha"), "SignIn", options, environment);
                    await using var bravo = await DesktopSession.StartOnAsync(display, ownsDisplay: false, Path.Combine(folder, "bravo"), "SignIn", options, environment);
                    await ForwardAsync(alpha, 0);
                    await AccountSteps.RegisterAndSignInAsync(alpha, "alphaplayer", "Alpha");
                    await ForwardAsync(bravo, 1280);
                    await AccountSteps.RegisterAndSignInAsync(bravo, "bravoplayer", "Bravo");

                    // Alpha asks by nick; Bravo accepts in the Friends window.
                    var alphas = await OpenFriendsAsync(alpha, 0, "Alpha");
                    await alpha.ClickAsync(DesktopSession.Element(alphas, Friends + "Content/NickInput").Rect);
                    await alpha.TypeAsync("Bravo");
                    await alpha.KeyAsync("Return");
                    // Waits for the confirmation before Bravo's window is opened, so that the list
                    // he loads can already hold the request.
                    await alpha.WaitForAsync(d => TextOf(d, Friends + "StatusText") == "Friend request sent to Bravo.", "Alpha's request sent");
                    await OpenFriendsAsync(bravo, 1280, "Bravo");
                    await ClickRowAsync(bravo, "IncomingRow", "Alpha", "AcceptButton", "Alpha's request in Bravo's window");
                    await bravo.WaitForAsync(d => RowCell(d, "FriendRow", "Alpha", 1) is not null, "Alpha among Bravo's friends");

                    // Bravo's lobby keeps the push channel open, so Alpha sees him in the lobby and invites him.
                    await ForwardAsync(alpha, 0);
                    await alpha.WaitForAsync(d => RowCell(d, "FriendRow", "Bravo", 1) == "in the lobby", "Bravo in the lobby on Alpha's list", seconds: 60);
                    await ClickRowAsync(alpha, "FriendRow", "Bravo", "InviteButton", "the Invite button on Bravo's row");

                    // Nothing pressed in Bravo's window: the notice comes through his channel.
                    var notice = await bravo.WaitForAsync(d => Shows(d, "InviteNotice/AcceptInviteButton"), "the invitation notice in Bravo's window");
                    Assert.Equal("Alpha invites you to their party.", TextOf(notice, "InviteNotice/NoticeText"));
                    var noticeShot = await bravo.ScreenshotAsync("party-notice");
                    await ForwardAsync(bravo, 1280);
                    await bravo.ClickAsync(DesktopSession.Element(notice, "InviteNotice/AcceptInviteButton").Rect);
                    // Both conditions are needed: a notice that has gone does not yet prove that
                    // Bravo was let into the party.
                    await bravo.WaitForAsync(d => !Shows(d, "InviteNotice/AcceptInviteButton") && RowCell(d, "MemberRow", "Bravo", 1) is not null, "Bravo in the party");

                    // On the service's own clock: from the invitation it sent to Bravo joining the party.
                    var (invitedAt, joinedAt) = ReadInvitationTimes(Path.Combine(folder, "accounts.db"), "bravoplayer");
                    // The span also covers the screenshot and the click above, so slower steps
                    // there eat into the 2000 ms. An invitation at 10000 and a join at 11500 give
                    // 1500 and pass.
                    Assert.True(joinedAt - invitedAt <= 2000, $"Bravo joined {joinedAt - invitedAt} ms after the invitation was sent");

                    await ForwardAsync(alpha, 0);
                    // The first cell of the leader's row carries the suffix, and rows are matched
                    // on the whole text, so the plain nick would not find it.
                    var party = await alpha.WaitForAsync(d => RowCell(d, "MemberRow", "Bravo", 1) is not null && RowCell(d, "MemberRow", "Alpha (leader)", 1) is not null, "the party in Alpha's window");
                    await alpha.WaitForStillAsync(_ => true, "the Friends window at rest");
                    var friendsShot = await alpha.ScreenshotAsync("friends-window");

                    // Alpha searches; the service holds both places in one match and Bravo's game follows.
                    await alpha.KeyAsync("Escape");
                    // Waits until the Friends window has closed after Escape, so the click on
                    // Online meets the lobby's button.
                    var lobby = await alpha.WaitForAsync(d => Shows(d, "Header/OnlineButton") && !Shows(d, Friends + "Content/NickInput"), "Alpha's lobby");
                    await alpha.ClickAsync(DesktopSession.Element(lobby, "Header/OnlineButton").Rect);
                    await alpha.WaitForAsync(d => TextOf(d, "MatchHud/StatusText").StartsWith("Playing as Alpha", StringComparison.Ordinal), "Alpha in the match", seconds: 60);
                    await bravo.WaitForAsync(d => TextOf(d, "MatchHud/StatusText").StartsWith("Playing as Bravo", StringComparison.Ordinal), "Bravo following into the match", seconds: 60);

                    // Checked first because the indexer below throws on a missing name, which
                    // would say less than this message.
                    Assert.True(joined.ContainsKey("Alpha") && joined.ContainsKey("Bravo"), "both joined the server");
                    var (a, b) = (joined["Alpha"], joined["Bravo"]);
                    Assert.Equal(a.Room, b.Room);
                    Assert.Equal(a.Team, b.Team);
                    // Two equal teams would also pass if both were None, so that case is ruled
                    // out.
                    Assert.NotEqual(Team.None, a.Team);

                    // The pictures are kept only after all checks have passed, so a failed run
                    // leaves none behind here.
                    ReadmeShots.Keep(friendsShot, "friends-window.png");
                    ReadmeShots.Keep(noticeShot, "party-notice.png");
                }
                finally
                {
                    // Runs after both sessions have been disposed at the end of the try block, so
                    // the screen outlives the windows on it.
                    display.Dispose();
                }
            }
            finally
            {
                // Stops the loop and waits up to five seconds for it, before the fleet client and
                // the server are disposed on leaving the outer block.
                stop.Cancel();
                loop.Join(TimeSpan.FromSeconds(5));
            }
        }
        finally
        {
            // Pooled SQLite connections keep the database file open after they are disposed, which
            // can make deleting the folder fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    // The service's time of the invitation it pushed to the player, and of the player joining a party.
    private static (long InvitedAt, long JoinedAt) ReadInvitationTimes(string database, string login)
    {
        // Read-only, as the service is still running on this database.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={database};Mode=ReadOnly");
        connection.Open();
        using var command = connection.CreateCommand();
        // Takes the newest pushed event whose body starts with invite| and the time the player
        // joined a party, both for one account. If either is missing its column is NULL and
        // GetInt64 throws, so the test fails instead of comparing a made-up time.
        command.CommandText = """
            SELECT (SELECT MAX(e.created_at) FROM social_events e WHERE e.account_id = a.id AND e.body LIKE 'invite|%'),
                   (SELECT m.joined_at FROM party_members m WHERE m.account_id = a.id)
            FROM accounts a WHERE a.login_name = $login
            """;
        command.Parameters.AddWithValue("$login", login);
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read(), "no account " + login);
        return (reader.GetInt64(0), reader.GetInt64(1));
    }
}
