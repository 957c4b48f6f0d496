using System.Diagnostics;
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Endpoints;
using Vexa.Game.Match.Online;
using Vexa.Game.Tests.Flows;
using Vexa.MatchServer;
using static Vexa.Game.Tests.Loopback.OnlineMatchFlowTests;
using Server = Vexa.MatchServer.MatchServer;

namespace Vexa.Game.Tests.Loopback;

/// <summary>
/// A found match that cannot be joined does not leave the player in the lobby with a reason: the game
/// searches again by itself, says so on the search panel, and the service sends it elsewhere; after
/// two such searches it stops and says why. The real service, real match servers on loopback UDP.
/// </summary>
public sealed class SearchAgainFlowTests
{
    private const string FleetKey = "fleet-server-key-0123456789";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private static Action<AccountServiceOptions> Fleet(params string[] names) => o =>
    {
        foreach (var name in names)
            o.Fleet.ServerKeys[name] = FleetKey + name;
        // Long enough that the one beat of a server that then stops beating keeps it listed through the test.
        o.Fleet.HeartbeatInterval = TimeSpan.FromMinutes(1);
    };

    private static Server StartServer(LoopbackService service, string key, string name) =>
        Server.Start(new MatchServerSettings
        {
            Port = 0,
            Audience = name,
            TicketPublicKey = MatchTicketApi.PublicKeyTextOf(key),
            AccountServiceUrl = service.BaseUrl,
            FleetKey = FleetKey + name,
            PublicAddress = "127.0.0.1",
            GameVersion = "1.0.0",
            FightersPerTeam = 2,
            MaxPlayersPerMatch = 4,
            MaxPacketsPerSecond = 100_000,
        }) ?? throw new InvalidOperationException("no match server " + name);

    private static GameRun Begin(LoopbackService service)
    {
        var run = new GameRun(host: service.BaseUrl);
        run.Start();
        run.SettleIo();
        run.Step(1, 1.1f);
        run.SettleIo();
        run.Step(2);
        OnlinePlay.Of(run.World).UseFinder = true;
        return run;
    }

    /// <summary>A server the service lists as open that lets no one in: it beat once, then began to shut down without beating again.</summary>
    private static async Task<Server> ClosedButListedAsync(LoopbackService service, string key, string name)
    {
        var server = StartServer(service, key, name);
        await using (var fleet = FleetClient.For(server)!)
            Assert.True(await fleet.BeatOnceAsync());
        server.BeginDrain();
        return server;
    }

    private static void Steps(GameRun run, IReadOnlyList<Server> servers, Func<bool> done)
    {
        var bound = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(bound.Elapsed < Patience, "the condition did not come true in time");
            foreach (var server in servers)
                server.Step();
            run.Step();
            run.World.Step(0f);
        }
    }

    [Fact]
    public async Task A_join_that_fails_searches_again_by_itself_saying_so_and_lands_on_the_live_server()
    {
        var key = MatchTicketApi.NewKeyText();
        await using var service = await LoopbackService.StartAsync(GameRun.Secret, matchTicketKey: key, configure: Fleet("eu-1", "eu-2"));
        // By name the service tries eu-1 first; it is listed but lets no one in.
        using var closed = await ClosedButListedAsync(service, key, "eu-1");
        using var live = StartServer(service, key, "eu-2");
        await using var fleet = FleetClient.For(live)!;
        Assert.True(await fleet.BeatOnceAsync());
        using var run = Begin(service);
        SignedInAtLobby(run, "dana", "Dee");

        run.Click("Header/OnlineButton");
        Steps(run, [closed, live], () => closed.Counters.RejectedJoins == 1 && run.ActiveScene == "Lobby" && run.Object("SearchPanel").IsSelfActive);

        var note = run.Label("SearchPanel/SearchNote");
        Assert.Equal($"{Server.ReasonDraining} Searching again (1 of {OnlinePlay.SearchesAfterFailedJoin})…", note);
        Assert.Equal(MatchSearch.SearchingText, run.Label("SearchPanel/SearchText"));
        Steps(run, [closed, live], () => OnlineMatchScreen.Of(run.World)?.Client is { State: OnlineMatchState.Playing });
        Assert.Equal(1, live.ConnectedCount);
        Assert.Equal(0, OnlinePlay.Of(run.World).FailedJoinsInRow);
    }

    [Fact]
    public async Task After_two_searches_again_the_game_stops_and_says_why()
    {
        var key = MatchTicketApi.NewKeyText();
        await using var service = await LoopbackService.StartAsync(GameRun.Secret, matchTicketKey: key, configure: Fleet("eu-1"));
        using var closed = await ClosedButListedAsync(service, key, "eu-1");
        using var run = Begin(service);
        SignedInAtLobby(run, "erin", "Eve");

        run.Click("Header/OnlineButton");
        Steps(run, [closed], () => closed.Counters.RejectedJoins == 3 && run.ActiveScene == "Lobby" && !run.Object("SearchPanel").IsSelfActive);
        run.Step(3);

        Assert.Equal(Server.ReasonDraining, run.Label("Header/OnlineMessage"));
        Assert.False(MatchSearch.Of(run.World)!.IsSearching);
        Assert.Equal(0, OnlinePlay.Of(run.World).FailedJoinsInRow);
        Assert.Equal(3, closed.Counters.RejectedJoins);
    }
}
