/*
 * Checks a join text from its parsing to the match it leads to. The parsing cases need no server;
 * the other test starts an account service and a match server that share one ticket key, signs a
 * player in and presses Online. JoinAt has to come before that press, since it sets where the
 * press leads. PlayUntil then steps server and game in turn until the match runs or the lobby
 * shows a message.
 */
using Vexa.AccountService.Endpoints;
using Vexa.Game.Match.Online;
using Vexa.Game.Tests.Flows;
using Vexa.MatchServer;
using static Vexa.Game.Tests.Loopback.OnlineMatchFlowTests;
using Server = Vexa.MatchServer.MatchServer;

namespace Vexa.Game.Tests.Loopback;

/// <summary>
/// --join names a server by its address, and a server of a fleet by its fleet name too
/// (NAME@HOST:PORT): the pass is asked for that name. Without the name the player is told how to give it.
/// </summary>
public sealed class JoinByNameFlowTests
{
    /// <summary>
    /// A null host marks a text that must be refused, and its port of 0 is not compared. A null
    /// name beside a host is a plain address, which is accepted. Refused are an empty name, a name
    /// with a space or a bar, a host name in place of an IP address, and a missing port.
    /// </summary>
    [Theory]
    [InlineData("eu-1@127.0.0.1:7777", "eu-1", "127.0.0.1", 7777)]
    [InlineData("fleet.eu_2@[::1]:7000", "fleet.eu_2", "::1", 7000)]
    [InlineData("127.0.0.1:7777", null, "127.0.0.1", 7777)]
    [InlineData("@127.0.0.1:7777", null, null, 0)]
    [InlineData("eu 1@127.0.0.1:7777", null, null, 0)]
    [InlineData("eu-1|aid=2@127.0.0.1:7777", null, null, 0)]
    [InlineData("eu-1@example.org:7777", null, null, 0)]
    [InlineData("eu-1@127.0.0.1", null, null, 0)]
    public void A_join_is_an_address_with_the_servers_fleet_name_before_it_if_it_has_one(string text, string? name, string? host, int port)
    {
        var ok = OnlinePlay.TryParseJoin(text, out var audience, out var parsedHost, out var parsedPort, out var reason);

        Assert.Equal(host is not null, ok);
        Assert.Equal(ok, reason.Length == 0);
        if (ok)
            Assert.Equal((name, host, port), (audience, parsedHost, parsedPort));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_server_of_a_fleet_is_joined_by_its_name_and_without_it_the_player_learns_how(bool named)
    {
        var key = MatchTicketApi.NewKeyText();
        await using var service = await LoopbackService.StartAsync(GameRun.Secret, matchTicketKey: key,
            configure: o => o.Fleet.ServerKeys["eu-1"] = "eu-1-server-key-0123456789");
        // Port 0 lets the system choose a free port, so the join text below is built from
        // server.Port.
        using var server = Server.Start(new MatchServerSettings
        {
            Port = 0,
            Audience = "eu-1",
            TicketPublicKey = MatchTicketApi.PublicKeyTextOf(key),
            FightersPerTeam = 2,
            MaxPlayersPerMatch = 4,
            MaxPacketsPerSecond = 100_000,
        }) ?? throw new InvalidOperationException("no match server");
        using var run = new GameRun(host: service.BaseUrl);
        run.Start();
        run.SettleIo();
        run.Step(1, 1.1f);
        run.SettleIo();
        run.Step(2);
        var play = OnlinePlay.Of(run.World);
        Assert.True(OnlinePlay.TryParseJoin((named ? "eu-1@" : string.Empty) + "127.0.0.1:" + server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            out var audience, out var host, out var port, out _));
        play.JoinAt(audience, host, port);
        SignedInAtLobby(run, "finn", "Fin");

        run.Click("Header/OnlineButton");

        if (named)
        {
            PlayUntil(run, server, () => OnlineMatchScreen.Of(run.World)?.Client is { State: OnlineMatchState.Playing });
            Assert.Equal(1, server.ConnectedCount);
        }
        else
        {
            // The scene alone would not do as a condition, because the lobby is still active right
            // after the press; the message has to be there too.
            PlayUntil(run, server, () => run.ActiveScene == "Lobby" && run.Label("Header/OnlineMessage").Length > 0);
            Assert.Equal(OnlineMatchScreen.UnknownServerWords + OnlineMatchScreen.NameHint, run.Label("Header/OnlineMessage"));
            // The match server turned nobody away, so the refusal came before any join reached it.
            Assert.Equal(0, server.Counters.RejectedJoins);
        }
    }
}
