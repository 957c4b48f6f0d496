using System.Collections.Concurrent;
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Endpoints;
using Vexa.AccountService.Storage;
using Vexa.AccountService.Tests.Support;
using Vexa.Game.Match.Online;
using Vexa.Match;
using Vexa.Match.Room;
using Vexa.Match.Transport;
using Vexa.MatchServer;
using Server = Vexa.MatchServer.MatchServer;

namespace Vexa.AccountService.Tests.Fleet;

/// <summary>
/// The real match server and its fleet client against the real service, with beats far apart: a
/// match shorter than a beat interval is still seen running (the server beats as it starts), its
/// players are bound by the server's own list, and a report of a match no beat listed is refused.
/// The steps are not paced: the match runs on its own steps, and the test waits on what happened.
/// </summary>
public sealed class BeatenMatchReportTests
{
    private const string ServerName = "eu-1";
    private static readonly string TicketKey = MatchTicketApi.NewKeyText();
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    private static void Online(AccountServiceOptions o)
    {
        o.MatchTicketKey = TicketKey;
        o.Fleet.ServerKeys[ServerName] = FleetCaller.Key;
        // Far longer than the match: without a beat at its start, no beat would ever list it.
        o.Fleet.HeartbeatInterval = TimeSpan.FromMinutes(1);
    }

    private static MatchServerSettings Settings(TestService service) => new()
    {
        Port = 0,
        Audience = ServerName,
        TicketPublicKey = MatchTicketApi.PublicKeyTextOf(TicketKey),
        AccountServiceUrl = service.BaseUrl,
        FleetKey = FleetCaller.Key,
        PublicAddress = "127.0.0.1",
        GameVersion = "2.4.1",
        FightersPerTeam = 2,
        MaxPlayersPerMatch = 4,
        MatchSeconds = 3f,
        ReportRetrySeconds = 0.2,
        // Unpaced steps come far faster than 60 a second; the flood guard has tests of its own.
        MaxPacketsPerSecond = 1_000_000,
    };

    /// <summary>A ticket the service signed but never recorded: only the server's beats can bind its holder to the match.</summary>
    private static string UnrecordedTicket(TestService service, SignedInPlayer player)
    {
        using var key = MatchTicket.ReadPrivateKey(TicketKey, out _)!;
        return new MatchTicket(player.Id, player.NickName, service.Clock.GetUtcNow() + MatchTicketApi.Lifetime, ServerName).Sign(key);
    }

    [Fact]
    public async Task A_match_shorter_than_a_beat_is_listed_with_its_players_and_its_report_applied_and_an_unlisted_one_refused()
    {
        await using var service = await TestService.StartAsync(Online);
        var lines = new ConcurrentQueue<string>();
        // The match travels over the in-memory network on a clock of its own that each step moves;
        // the fleet's calls to the service stay real HTTP.
        var network = new VirtualNetwork(new VirtualClock(service.Clock.GetUtcNow()));
        using var server = Server.Start(Settings(service), service.Clock, network.Listen(), new MatchLog((_, line) => lines.Enqueue(line)))
            ?? throw new InvalidOperationException("no match server");
        var reports = new List<MatchReport>();
        server.MatchEnded += reports.Add;
        await using var fleet = FleetClient.For(server, service.Clock)!;
        fleet.Start();
        Assert.True(await UntilAsync(() => fleet.Beats == 1), "the first beat was never taken");
        Assert.Equal(TimeSpan.FromMinutes(1), fleet.Interval);
        var alice = await service.NewPlayerAsync("alice");

        using var client = new OnlineMatchClient(network.Connector());
        client.Connect("127.0.0.1", server.Port, UnrecordedTicket(service, alice), alice.Id, string.Empty);
        Assert.True(StepUntil(network, server, client, () => client.State == OnlineMatchState.Playing), "alice never got in");

        // The match's start is a beat of its own, long before the interval is up.
        Assert.True(await UntilAsync(() => fleet.Beats == 2), "no beat came as the match started");
        var listed = await ListedAsync(service);
        var match = Assert.Single(listed!.Matches);
        Assert.Equal(4, listed.PlacesPerMatch);
        Assert.Equal([alice.Id], await AccountsListedAsync(service, match.Id));

        Assert.True(StepUntil(network, server, client, () => client.State == OnlineMatchState.Over), "the match never ended");
        Assert.True(await UntilAsync(() => fleet.ReportsAnswered == 1 && fleet.ReportsPending == 0), "the report was not applied");
        var report = Assert.Single(reports);
        Assert.Equal(match.Id, report.MatchId);
        var figures = Assert.Single(report.Players);
        Assert.True(figures.PlaySeconds > 0);
        var after = await service.SignInAsync("alice", "secret1");
        Assert.Equal((figures.Kills, figures.Deaths, figures.Score, figures.PlaySeconds), (after.Kills, after.Deaths, after.Score, after.PlayTime));

        // A report of a match this server never listed is refused once, not sent again, and changes nobody.
        fleet.Report(new MatchReport("a-match-never-beaten", [new PlayerFigures(alice.Id, 40, 0, 4000, 2)]));
        Assert.True(await UntilAsync(() => fleet.ReportsPending == 0), "the forged report was still being tried");
        Assert.Equal(1, fleet.ReportsAnswered);
        Assert.Contains(lines, l => l.Contains("a-match-never-beaten was refused", StringComparison.Ordinal)
            && l.Contains("never reported the match as running", StringComparison.Ordinal));
        Assert.Equal(after.Kills, (await service.SignInAsync("alice", "secret1")).Kills);
    }

    [Fact]
    public void A_match_server_takes_tickets_as_long_as_the_service_makes_them_and_no_longer() =>
        Assert.Equal(MatchTicketApi.Lifetime, TimeSpan.FromSeconds(new MatchServerSettings().MaxTicketSeconds));

    // Steps of 1/60 s of the network's clock: a match of a few seconds is a few hundred of them.
    private static bool StepUntil(VirtualNetwork network, Server server, OnlineMatchClient client, Func<bool> done)
    {
        for (var step = 0; step < 60 * 60; step++)
        {
            if (done())
                return true;
            if (client.State == OnlineMatchState.Lost)
                return false;
            network.Clock.Advance(TimeSpan.FromSeconds(1.0 / 60));
            server.Step();
            client.Poll();
            client.Step(default);
        }
        return done();
    }

    private static async Task<bool> UntilAsync(Func<bool> done)
    {
        using var bound = new CancellationTokenSource(Bound);
        while (!done())
        {
            if (bound.IsCancellationRequested)
                return false;
            await Task.Delay(5);
        }
        return true;
    }

    private static async Task<MatchServerBeat?> ListedAsync(TestService service)
    {
        var since = (service.Clock.GetUtcNow() - service.Options.Fleet.DeadAfter).ToUnixTimeMilliseconds();
        var live = await service.Database.ReadAsync(s => MatchServersTable.LiveAsync(s, since));
        return live.FirstOrDefault(s => s.Name == ServerName);
    }

    /// <summary>The accounts the service holds as listed by this server in <paramref name="matchId"/>.</summary>
    private static Task<List<int>> AccountsListedAsync(TestService service, string matchId) =>
        service.Database.ReadAsync(s => s.QueryAsync(
            "SELECT account_id FROM fleet_match_players WHERE server_name = @server AND match_id = @match ORDER BY account_id",
            r => Convert.ToInt32(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture),
            ("@server", ServerName), ("@match", FleetIds.Canonical(matchId))));
}
