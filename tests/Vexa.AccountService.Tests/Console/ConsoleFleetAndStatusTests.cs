/*
 * Drives the console's fleet and status pages in a browser against a running account service, with
 * a game server played by FleetCaller. Each test first creates state through the service's own
 * calls (beats, a match report, script requests), then signs in as staff and reads the rendered
 * tables by CSS selector. Time comes from Service.Clock, which the tests move by hand, so liveness
 * and per-minute counts need no real waiting. Configure registers the server key that the beats
 * are sent with, so a caller's name and key must match that entry.
 */
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Tests.Fleet;

namespace Vexa.AccountService.Tests.Console;

/// <summary>The match servers page and the status page.</summary>
public sealed class ConsoleFleetAndStatusTests : ConsoleTest
{
    protected override void Configure(AccountServiceOptions options)
    {
        options.Fleet.ServerKeys["eu-1"] = FleetCaller.Key;
        // Any nick an operator allows is shown as text on the fleet page too.
        options.Registration.NickNamePattern = "^[^|]+\\z";
        // Leaves room for the 19 characters of "Ann <b>the Bold</b>", the nick that a later test
        // expects to see as plain text.
        options.Registration.MaxNameLength = 64;
    }

    [ChromiumFact]
    public async Task A_server_that_beat_is_listed_with_its_matches_and_drops_off_when_it_falls_silent()
    {
        // The clock is passed as a function, so a beat sent after an Advance sees the moved time
        // and not the time of construction.
        var server = new FleetCaller(Service.Client, "eu-1", FleetCaller.Key, () => Service.Clock.GetUtcNow());
        var (status, _) = await server.BeatAsync(FleetCaller.Beat(20, new { id = "m-1", players = 6, freePlaces = 6 }, new { id = "m-2", players = 6, freePlaces = 6 }));
        Assert.Equal(System.Net.HttpStatusCode.OK, status);

        Browser.SignIn(ModeratorLogin, StaffPassword);
        Browser.Open("/console/fleet");
        var cells = Browser.FindAll("#servers tbody tr td").Select(c => c.Text).ToList();
        Assert.Equal("eu-1", cells[0]);
        Assert.Equal("127.0.0.1:27015", cells[1]);
        Assert.Equal("2.4.1", cells[2]);
        // The 20 is the first argument of Beat; it agrees with 32 places less two matches of 6
        // players.
        Assert.Equal("20 of 32", cells[3]);
        Assert.Contains("m-1: 6 player(s), 6 free", cells[4], StringComparison.Ordinal);
        Assert.Contains("m-2", cells[4], StringComparison.Ordinal);
        // A beat without the flag comes from a server that does not drain.
        Assert.Equal("no", cells[6]);
        // A moderator may open the page but gets no settings block; the administrator further down
        // does.
        Assert.False(Browser.Has("#fleet-settings"));

        Service.Clock.Advance(TimeSpan.FromSeconds(1));
        (status, _) = await server.BeatAsync(new { address = "127.0.0.1", port = 27015, version = "2.4.1", capacity = 32, freePlaces = 0, matches = Array.Empty<object>(), draining = true });
        Assert.Equal(System.Net.HttpStatusCode.OK, status);
        Browser.Open("/console/fleet");
        // nth-child counts from 1, so this is the same column as cells[6] above.
        Assert.Equal("draining", Browser.Text("#servers tbody td:nth-child(7)"));

        Browser.SignIn(AdminLogin, StaffPassword);
        Browser.Open("/console/fleet");
        Assert.Contains("eu-1", Browser.Text("#fleet-settings"), StringComparison.Ordinal);
        // The settings block names the server, but its key must not show up anywhere in the page's
        // text.
        Assert.DoesNotContain(FleetCaller.Key, Browser.PageText, StringComparison.Ordinal);

        // Silence is counted from the draining beat, the last one sent; one second past DeadAfter
        // is enough to empty the list.
        Service.Clock.Advance(Service.Options.Fleet.DeadAfter + TimeSpan.FromSeconds(1));
        Browser.Open("/console/fleet");
        Assert.True(Browser.Has("#no-servers"));
    }

    [ChromiumFact]
    public async Task A_reported_match_is_listed_with_its_players_and_a_running_match_with_who_is_in_it()
    {
        // If the page rendered this nick as markup, the text read back would lack the tags and the
        // StartsWith check below would fail.
        var ann = await Service.NewPlayerAsync("ann", nick: "Ann <b>the Bold</b>");
        var bob = await Service.NewPlayerAsync("bob");
        var cat = await Service.NewPlayerAsync("cat");
        var server = new FleetCaller(Service.Client, "eu-1", FleetCaller.Key, () => Service.Clock.GetUtcNow());
        await server.BeatAsync(FleetCaller.Beat(20, new { id = "duel-7", players = 2, freePlaces = 0, accounts = new[] { ann.Id, bob.Id } }));
        // Three minutes are 180 s, so the 170 s of play reported for each player fit inside the
        // time since the match was first seen.
        Service.Clock.Advance(TimeSpan.FromMinutes(3));
        var (status, answer) = await server.ReportAsync(new
        {
            matchId = "duel-7",
            players = new[]
            {
                new { accountId = ann.Id, kills = 7, deaths = 2, score = 700, playSeconds = 170 },
                new { accountId = bob.Id, kills = 2, deaths = 7, score = 200, playSeconds = 170 },
            },
        });
        Assert.Equal(System.Net.HttpStatusCode.OK, status);
        Assert.True(answer!.Applied);
        // This beat lists only ffa-2, so cat is the one player seated on the server and the first
        // link under .seats is hers.
        await server.BeatAsync(FleetCaller.Beat(19, new { id = "ffa-2", players = 1, freePlaces = 11, accounts = new[] { cat.Id } }));

        Browser.SignIn(AdminLogin, StaffPassword);
        Browser.Open("/console/fleet");
        var report = Browser.FindAll("#reports tbody tr td").Select(c => c.Text).ToList();
        // The cells of the table come as one flat list, row after row; the first two belong to the
        // first row.
        Assert.Equal(["duel-7", "eu-1"], report.Take(2));
        var players = Browser.FindAll("#reports .report-player").Select(p => p.Text).ToList();
        Assert.Equal(2, players.Count);
        Assert.StartsWith("Ann <b>the Bold</b> 7 kills, 2 deaths, score 700", players[0], StringComparison.Ordinal);
        Assert.StartsWith("bob_n 2 kills, 7 deaths, score 200", players[1], StringComparison.Ordinal);
        Assert.Contains("ffa-2: 1 player(s), 11 free — cat_n", Browser.Text("#servers tbody"), StringComparison.Ordinal);
        Assert.Equal("no", Browser.Text("#servers tbody td:nth-child(7)"));
        Browser.ScreenshotForDocs("fleet");

        // Each name leads to the player's page.
        Browser.Click(Browser.FindAll("#reports .report-player a").First());
        Assert.EndsWith($"/console/players/{ann.Id}", Browser.Url, StringComparison.Ordinal);
        // ElementAt counts from 0, so this is the seventh value of the record: the 7 kills
        // reported for ann.
        Assert.Equal("7", Browser.FindAll("#record dd").ElementAt(6).Text);
        Browser.Open("/console/fleet");
        Browser.Click("#servers .seats a");
        Assert.EndsWith($"/console/players/{cat.Id}", Browser.Url, StringComparison.Ordinal);
    }

    [ChromiumFact]
    public async Task The_status_page_shows_readiness_and_the_last_hours_requests_minute_by_minute()
    {
        Browser.SignIn(AdminLogin, StaffPassword);
        // Sends 1, 2, 3, 4 and 5 requests in successive minutes, 15 in all, which is the count
        // expected beside vx_Init.php below.
        for (var minute = 0; minute < 5; minute++)
        {
            for (var i = 0; i <= minute; i++)
            {
                await Service.GetAsync("vx_Init.php");
            }

            Service.Clock.Advance(TimeSpan.FromMinutes(1));
        }

        await Service.SignInRawAsync("nobody-here", "x-pass");
        Browser.Open("/console");
        Assert.Equal("ready", Browser.Text("#readiness tbody tr:first-child td:nth-child(2)"));
        var scripts = Browser.FindAll("#scripts tbody tr").Select(r => r.Text).ToList();
        // A row's text is its cells joined by a space, so this checks script name and count
        // together.
        Assert.Contains("vx_Init.php 15", scripts);
        Assert.Equal(3, Browser.FindAll("svg.chart polyline").Count);
        Browser.ScreenshotForDocs("status");
    }
}
