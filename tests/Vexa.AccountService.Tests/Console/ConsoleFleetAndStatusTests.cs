using Vexa.AccountService.Configuration;
using Vexa.AccountService.Tests.Fleet;

namespace Vexa.AccountService.Tests.Console;

/// <summary>The match servers page and the status page.</summary>
public sealed class ConsoleFleetAndStatusTests : ConsoleTest
{
    protected override void Configure(AccountServiceOptions options) => options.Fleet.ServerKeys["eu-1"] = FleetCaller.Key;

    [ChromiumFact]
    public async Task A_server_that_beat_is_listed_with_its_matches_and_drops_off_when_it_falls_silent()
    {
        var server = new FleetCaller(Service.Client, "eu-1", FleetCaller.Key, () => Service.Clock.GetUtcNow());
        var (status, _) = await server.BeatAsync(FleetCaller.Beat(20, new { id = "m-1", players = 6, freePlaces = 6 }, new { id = "m-2", players = 6, freePlaces = 6 }));
        Assert.Equal(System.Net.HttpStatusCode.OK, status);

        Browser.SignIn(ModeratorLogin, StaffPassword);
        Browser.Open("/console/fleet");
        var cells = Browser.FindAll("#servers tbody tr td").Select(c => c.Text).ToList();
        Assert.Equal("eu-1", cells[0]);
        Assert.Equal("127.0.0.1:27015", cells[1]);
        Assert.Equal("2.4.1", cells[2]);
        Assert.Equal("20 of 32", cells[3]);
        Assert.Contains("m-1: 6 player(s), 6 free", cells[4], StringComparison.Ordinal);
        Assert.Contains("m-2", cells[4], StringComparison.Ordinal);
        Assert.False(Browser.Has("#fleet-settings"));

        Browser.SignIn(AdminLogin, StaffPassword);
        Browser.Open("/console/fleet");
        Assert.Contains("eu-1", Browser.Text("#fleet-settings"), StringComparison.Ordinal);
        Assert.DoesNotContain(FleetCaller.Key, Browser.PageText, StringComparison.Ordinal);
        Browser.ScreenshotForDocs("fleet");

        Service.Clock.Advance(Service.Options.Fleet.DeadAfter + TimeSpan.FromSeconds(1));
        Browser.Open("/console/fleet");
        Assert.True(Browser.Has("#no-servers"));
    }

    [ChromiumFact]
    public async Task The_status_page_shows_readiness_and_the_last_hours_requests_minute_by_minute()
    {
        Browser.SignIn(AdminLogin, StaffPassword);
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
        Assert.Contains("vx_Init.php 15", scripts);
        Assert.Equal(3, Browser.FindAll("svg.chart polyline").Count);
        Browser.ScreenshotForDocs("status");
    }
}
