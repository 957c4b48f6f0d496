using Vexa.AccountService.Configuration;
using Vexa.AccountService.Endpoints;
using Vexa.AccountService.Storage;
using Vexa.AccountService.Tests.Support;
using Vexa.Game.Match.Online;
using Vexa.Match.Room;
using Vexa.Match.Transport;
using Vexa.Match.Wire;
using Vexa.MatchServer;
using Server = Vexa.MatchServer.MatchServer;

namespace Vexa.AccountService.Tests.Fleet;

/// <summary>
/// A real match server with its real fleet client, headless game clients on the in-memory network
/// and the real service on loopback HTTP: registration, find-match, a whole short match and its report.
/// </summary>
public sealed class MatchServerFleetTests
{
    private const string ServerName = "eu-1";
    private static readonly string TicketKey = MatchTicketApi.NewKeyText();
    // How long a look at the service may wait for the fleet client's beats and reports over real HTTP.
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    // Steps of play the match may take to reach a state: a minute of its own time.
    private const int MostSteps = 60 * 60;

    private static void Online(AccountServiceOptions o)
    {
        o.MatchTicketKey = TicketKey;
        o.Fleet.ServerKeys[ServerName] = FleetCaller.Key;
        o.Fleet.HeartbeatInterval = TimeSpan.FromSeconds(1);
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
        MaxMatches = 2,
        MatchSeconds = 8f,
        ReportRetrySeconds = 0.2,
        // The flood guard has tests of its own; the service's clock stands still here, so every
        // packet of the match falls in one of its seconds.
        MaxPacketsPerSecond = 100_000,
    };

    private static Task<string> FindAsync(TestService service, SignedInPlayer player) =>
        service.PostAsync("vx_FindMatch.php", ("name", player.NickName), ("version", "2.4.1"),
            ("hash", Support.Wire.Sign(player.NickName)), ("token", player.Token));

    private static async Task<MatchServerBeat?> ListedAsync(TestService service)
    {
        var since = (service.Clock.GetUtcNow() - service.Options.Fleet.DeadAfter).ToUnixTimeMilliseconds();
        var live = await service.Database.ReadAsync(s => MatchServersTable.LiveAsync(s, since));
        return live.FirstOrDefault(s => s.Name == ServerName);
    }

    [Fact]
    public async Task A_server_registers_players_find_it_play_a_match_and_the_result_is_applied_once()
    {
        await using var service = await TestService.StartAsync(Online);
        var network = new VirtualNetwork(new VirtualClock(service.Clock.GetUtcNow()));
        using var server = Server.Start(Settings(service), service.Clock, network.Listen()) ?? throw new InvalidOperationException("no match server");
        var reports = new List<MatchReport>();
        server.MatchEnded += reports.Add;
        await using var fleet = FleetClient.For(server, service.Clock)!;
        fleet.Start();
        var loop = new Steps(server, network);
        try
        {
            // Registered by its own beats, at the interval the service's answer gave.
            // The row is written before the answer is back at the server: wait for both.
            Assert.True(await Steps.UntilAsync(async () => fleet.Beats > 0 && await ListedAsync(service) is not null), "the server never registered");
            Assert.Equal(TimeSpan.FromSeconds(1), fleet.Interval);
            var alice = await service.NewPlayerAsync("alice");
            var bob = await service.NewPlayerAsync("bob");

            var first = (await FindAsync(service, alice)).Split('|');
            Assert.Equal(["findmatch", "127.0.0.1", server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), ""], first[..4]);
            var a = loop.Join(first, alice.Id);
            Assert.True(loop.Until(() => a.State == OnlineMatchState.Playing), "alice never got in");

            // The next beat carries alice's match; bob is sent into it by its id.
            Assert.True(await Steps.UntilAsync(async () => await ListedAsync(service) is { Matches: [{ Players: 1 }], Draining: false }), "the match never showed in a beat");
            var matchKey = (await ListedAsync(service))!.Matches[0].Id;
            var second = (await FindAsync(service, bob)).Split('|');
            Assert.Equal(matchKey, second[FindMatchFields.MatchId]);
            var b = loop.Join(second, bob.Id);
            Assert.True(loop.Until(() => b.State == OnlineMatchState.Playing), "bob never got in");
            Assert.Equal(a.Welcome!.MatchId, b.Welcome!.MatchId);
            // The service's clock goes with the match, so the figures fit the time the match ran for.
            service.Clock.Advance(TimeSpan.FromSeconds(10));

            Assert.True(loop.Until(() => a.State == OnlineMatchState.Over && b.State == OnlineMatchState.Over), "the match never ended");
            Assert.True(await Steps.UntilAsync(() => Task.FromResult(fleet.ReportsAnswered == 1)), "the report never reached the service");
            var report = Assert.Single(reports);
            Assert.Equal(matchKey, report.MatchId);
            Assert.Equal([alice.Id, bob.Id], report.Players.Select(p => p.AccountId));
            Assert.All(report.Players, p => Assert.InRange(p.PlaySeconds, 1, 9));
            await AssertAccountsHoldAsync(service, report);

            // A retried report (the answer was lost on the way) changes nothing.
            fleet.Report(report);
            Assert.True(await Steps.UntilAsync(() => Task.FromResult(fleet.ReportsAnswered == 2)), "the repeat was not answered");
            await AssertAccountsHoldAsync(service, report);

            // The ranking shows the server's figures like any others.
            var ranking = await service.PostAsync("vx_Ranking.php", ("top", "10"));
            var aliceFigures = report.Players.Single(p => p.AccountId == alice.Id);
            Assert.Contains($"alice|alice_n|{aliceFigures.Kills}|{aliceFigures.Deaths}|{aliceFigures.Score}|", ranking, StringComparison.Ordinal);

            // Draining: the beat says so and that there is no room, so no one else is sent here.
            server.BeginDrain();
            fleet.BeatNow();
            Assert.True(await Steps.UntilAsync(async () => await ListedAsync(service) is { FreePlaces: 0, Draining: true }), "the draining beat never came");
            var carol = await service.NewPlayerAsync("carol");
            Assert.Equal(FindMatchFields.NoRoom, await FindAsync(service, carol));

            // Stopped: no more beats, and after the missed ones the server is off the list.
            await fleet.StopAsync(TimeSpan.FromSeconds(5));
            Assert.NotNull(await ListedAsync(service));
            service.Clock.Advance(service.Options.Fleet.DeadAfter + TimeSpan.FromSeconds(1));
            Assert.Null(await ListedAsync(service));
        }
        finally
        {
            loop.Dispose();
        }
    }

    private static async Task AssertAccountsHoldAsync(TestService service, MatchReport report)
    {
        foreach (var (name, figures) in new[] { "alice", "bob" }.Zip(report.Players))
        {
            var now = await service.SignInAsync(name, "secret1");
            Assert.Equal((figures.Kills, figures.Deaths, figures.Score, figures.PlaySeconds), (now.Kills, now.Deaths, now.Score, now.PlayTime));
        }
    }

    /// <summary>
    /// Steps the server and the clients on the test's thread, between its checks: each step moves the
    /// network's clock 1/60 s, so the match runs at its own pace whatever the machine does.
    /// </summary>
    private sealed class Steps(Server server, VirtualNetwork network) : IDisposable
    {
        private readonly List<OnlineMatchClient> _clients = [];

        public OnlineMatchClient Join(string[] found, int accountId)
        {
            var client = new OnlineMatchClient(network.Connector());
            _clients.Add(client);
            client.Connect(found[FindMatchFields.Address], int.Parse(found[FindMatchFields.Port], System.Globalization.CultureInfo.InvariantCulture),
                found[FindMatchFields.Ticket], accountId, found[FindMatchFields.MatchId]);
            return client;
        }

        public bool Until(Func<bool> done)
        {
            for (var step = 0; step < MostSteps && !done(); step++)
                Step();
            return done();
        }

        // The fleet client's beats and reports travel over real HTTP on timers of their own: the
        // match stands still (no step is taken) while the test waits for the service to hear them.
        public static async Task<bool> UntilAsync(Func<Task<bool>> done)
        {
            using var bound = new CancellationTokenSource(Bound);
            while (!await done())
            {
                if (bound.IsCancellationRequested)
                    return false;
                await Task.Delay(10, CancellationToken.None);
            }
            return true;
        }

        private void Step()
        {
            network.Clock.Advance(TimeSpan.FromSeconds(1.0 / 60));
            server.Step();
            foreach (var c in _clients)
            {
                c.Poll();
                c.Step(default);
            }
        }

        public void Dispose()
        {
            foreach (var c in _clients)
                c.Dispose();
        }
    }
}
