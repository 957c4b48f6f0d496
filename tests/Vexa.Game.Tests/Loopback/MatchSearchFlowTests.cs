/*
 * Runs the lobby's match search against an account service that picks from a fleet. Begin starts a
 * game whose transport records each request and switches the finder on; a test then signs a player
 * in, presses Online and steps until the search panel, the match or a message shows the outcome.
 * The full run also needs a match server and a FleetClient, whose beats make the server known to
 * the service. The reply reader is tested by itself, without a service.
 */
using System.Collections.Concurrent;
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Endpoints;
using Vexa.Engine.Http;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Input;
using Vexa.Game.Match.Online;
using Vexa.Game.Tests.Flows;
using Vexa.Match.Room;
using Vexa.MatchServer;
using Vexa.Protocol;
using static Vexa.Game.Tests.Loopback.OnlineMatchFlowTests;

namespace Vexa.Game.Tests.Loopback;

/// <summary>
/// The lobby's Online as a fleet player meets it: "Searching…" while the real service picks a real
/// match server that registered by its own beats, the match, and the figures the server reports
/// (the game sends none of its own for an online match); and every way a search can fail or be called off.
/// </summary>
public sealed class MatchSearchFlowTests
{
    private const string ServerName = "eu-1";
    private const string FleetKey = "eu-1-server-key-0123456789";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Makes the service know one fleet server by name and key. The match server in the full run
    /// must use the same pair. The interval of one second keeps the wait for a first beat short.
    /// </summary>
    private static Action<AccountServiceOptions> Fleet => o =>
    {
        o.Fleet.ServerKeys[ServerName] = FleetKey;
        o.Fleet.HeartbeatInterval = TimeSpan.FromSeconds(1);
    };

    /// <summary>
    /// The caller owns the returned run and has to dispose it. The long frame of 1.1 seconds
    /// between the two SettleIo calls lets the start-up check finish, so the sign-in panel is ready
    /// when this returns.
    /// </summary>
    private static (GameRun Run, Recorder Sent) Begin(LoopbackService service)
    {
        var sent = new Recorder();
        var run = new GameRun(transport: sent, host: service.BaseUrl);
        run.Start();
        run.SettleIo();
        run.Step(1, 1.1f);
        run.SettleIo();
        run.Step(2);
        OnlinePlay.Of(run.World).UseFinder = true;
        return (run, sent);
    }

    [Fact]
    public async Task Online_searches_joins_the_match_the_service_names_and_the_result_comes_from_the_server_alone()
    {
        var key = MatchTicketApi.NewKeyText();
        await using var service = await LoopbackService.StartAsync(GameRun.Secret, matchTicketKey: key, configure: Fleet);
        using var server = Vexa.MatchServer.MatchServer.Start(new MatchServerSettings
        {
            Port = 0,
            Audience = ServerName,
            TicketPublicKey = MatchTicketApi.PublicKeyTextOf(key),
            AccountServiceUrl = service.BaseUrl,
            FleetKey = FleetKey,
            PublicAddress = "127.0.0.1",
            GameVersion = "1.0.0",
            FightersPerTeam = 2,
            MaxPlayersPerMatch = 4,
            MatchSeconds = 3f,
            // This test's game sends its inputs faster than real time; the server must not take that for a flood.
            MaxPacketsPerSecond = 100_000,
        }) ?? throw new InvalidOperationException("no match server");
        var reports = new ConcurrentQueue<MatchReport>();
        // Subscribed before the fleet client starts and before any player joins, so no match can
        // end unseen. The concurrent queue allows the handler and the test to be on different
        // threads.
        server.MatchEnded += reports.Enqueue;
        // Declared after the server and so disposed before it, which lets the client stop while
        // its server still exists.
        await using var fleet = FleetClient.For(server)!;
        fleet.Start();
        var (run, sent) = Begin(service);
        using var _ = run;
        SignedInAtLobby(run, "alice", "Ace");
        // Without a first beat the service would know of no server, and the search would end with
        // the message for no room.
        PlayUntil(run, server, () => fleet.Beats > 0);

        // Remembers how many requests went out before the search, so that those of registering and
        // signing in stay out of the checks below.
        var searchedAt = sent.Count;
        run.Click("Header/OnlineButton");
        Assert.True(run.Object("SearchPanel").IsSelfActive);
        Assert.Equal(MatchSearch.SearchingText, run.Label("SearchPanel/SearchText"));
        PlayUntil(run, server, () => OnlineMatchScreen.Of(run.World)?.Client is { State: OnlineMatchState.Playing });
        Assert.Equal(1, server.ConnectedCount);
        // The match runs many times faster than real time here, so it could end between two beats;
        // the service takes a report only for a match it saw running.
        PlayUntil(run, server, () => server.Load.Matches.Count > 0);
        // Sends a beat now that the server's load lists the match, instead of relying on the timer
        // to fall within the 3 seconds the match lasts.
        await fleet.BeatOnceAsync();
        PlayUntil(run, server, () => run.ActiveScene == "Lobby");
        // The game returns to the lobby by itself, independently of the report. The ranking is
        // read after the service has answered that report, or it could still lack the figures.
        PlayUntil(run, server, () => fleet.ReportsAnswered == 1);

        Assert.Contains(sent.Since(searchedAt), r => r.Url.AbsolutePath.EndsWith("/vx_FindMatch.php", StringComparison.Ordinal));
        Assert.DoesNotContain(sent.Since(searchedAt), r => r.Url.AbsolutePath.EndsWith("/vx_DataBase.php", StringComparison.Ordinal)
            && (r.BodyText.Contains("typ=1", StringComparison.Ordinal) || r.BodyText.Contains("typ=3", StringComparison.Ordinal)));
        var mine = Assert.Single(Assert.Single(reports).Players);
        Assert.True(mine.PlaySeconds >= 1);
        using var http = new HttpClient { BaseAddress = new Uri(service.BaseUrl.TrimEnd('/') + "/") };
        using var form = new FormUrlEncodedContent([new("top", "10")]);
        using var reply = await http.PostAsync("vx_Ranking.php", form);
        Assert.Equal(System.Net.HttpStatusCode.OK, reply.StatusCode);
        var ranking = await reply.Content.ReadAsStringAsync();
        // The account is new, so its totals equal the figures of this one match, and the line can
        // be built from the server's report.
        Assert.Contains($"alice|Ace|{mine.Kills}|{mine.Deaths}|{mine.Score}|", ranking, StringComparison.Ordinal);
    }

    public static TheoryData<string, string> Failures => new()
    {
        // case, what the lobby says
        { "no server has room", FindMatchFields.NoRoom },
        { "online play is not set up", "Online matches are not set up on this service." },
        { "the service cannot be reached", MatchSearch.MessageUnreachable },
    };

    /// <summary>
    /// No match server is started in any of the cases. With nothing else changed the fleet has no
    /// server that beats, so the service answers that there is no room; the other two cases break
    /// the search earlier.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_search_that_finds_nothing_says_why_in_the_lobby(string what, string message)
    {
        var key = what == "online play is not set up" ? "" : MatchTicketApi.NewKeyText();
        await using var service = await LoopbackService.StartAsync(GameRun.Secret, matchTicketKey: key, configure: Fleet);
        var (run, _) = Begin(service);
        using var __ = run;
        SignedInAtLobby(run, "bob", "Bobby");
        // Changed after signing in, since registering and signing in need the real service. From
        // here on the game's requests go to a local port where no answer is expected.
        if (what == "the service cannot be reached")
            run.Settings.PhpHostPath = "http://127.0.0.1:9/";

        run.Click("Header/OnlineButton");
        PlayUntil(run, null, () => !run.Object("SearchPanel").IsSelfActive);

        Assert.Equal("Lobby", run.ActiveScene);
        Assert.Equal(message, run.Label("Header/OnlineMessage"));
    }

    [Theory]
    [InlineData("the Cancel button")]
    [InlineData("Escape")]
    public async Task A_cancelled_search_leaves_the_player_in_the_lobby_and_its_late_answer_is_dropped(string how)
    {
        await using var service = await LoopbackService.StartAsync(GameRun.Secret, matchTicketKey: MatchTicketApi.NewKeyText(), configure: Fleet);
        var (run, sent) = Begin(service);
        using var _ = run;
        SignedInAtLobby(run, "carol", "Cyan");

        run.Click("Header/OnlineButton");
        // Called off once the search itself is out (after the regions were asked), so that its answer comes late.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Steps by hand until the request is on record. PlayUntil would also step on after that,
        // up to its own limit, whereas here the cancel should follow as closely as it can. The
        // wait wakes when work arrives for the main thread, or after 20 ms.
        while (!sent.Since(0).Any(r => r.Url.AbsolutePath.EndsWith("/vx_FindMatch.php", StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < deadline, "The search never went out.");
            run.World.MainThread.WaitForWork(TimeSpan.FromMilliseconds(20));
            run.Step(1);
        }
        Assert.True(run.Object("SearchPanel").IsSelfActive);
        if (how == "Escape")
        {
            var ui = UiSystem.Of(run.World);
            ui.Input.Enqueue(UiInputEvent.KeyDown(UiKey.Escape));
            // Handles the key at once, without a frame, so the panel can be checked right after
            // the key just as after the click.
            ui.Input.Process();
        }
        else
        {
            run.Click("SearchPanel/CancelButton");
        }
        Assert.False(run.Object("SearchPanel").IsSelfActive, how);
        // Gives the answer of the cancelled search time to come in, and five frames in which it
        // could wrongly change the scene or write a message.
        run.SettleIo();
        run.Step(5);

        Assert.Contains(sent.Since(0), r => r.Url.AbsolutePath.EndsWith("/vx_FindMatch.php", StringComparison.Ordinal));
        Assert.Equal("Lobby", run.ActiveScene);
        Assert.Equal(string.Empty, run.Label("Header/OnlineMessage"));
        Assert.False(MatchSearch.Of(run.World)!.IsSearching);
    }

    /// <summary>
    /// The second value is host, port and match id put together, or null where the reply is no
    /// match. An empty match id is accepted, which leaves "::1:7777 " with its trailing blank, but
    /// an id with a space is not. A host name, port 0, an empty ticket and missing fields are
    /// refused as well.
    /// </summary>
    [Theory]
    [InlineData("findmatch|127.0.0.1|7777|m-1|VT1.a.b", "127.0.0.1:7777 m-1")]
    [InlineData("findmatch|::1|7777||VT1.a.b", "::1:7777 ")]
    [InlineData("findmatch|example.org|7777|m-1|VT1.a.b", null)]
    [InlineData("findmatch|127.0.0.1|0|m-1|VT1.a.b", null)]
    [InlineData("findmatch|127.0.0.1|7777|m 1|VT1.a.b", null)]
    [InlineData("findmatch|127.0.0.1|7777|m-1|", null)]
    [InlineData("findmatch|127.0.0.1|7777", null)]
    // A party's search names the party after the usual fields; anything else after them is no match.
    [InlineData("findmatch|127.0.0.1|7777|m-1|VT1.a.b|party|4|2", "127.0.0.1:7777 m-1")]
    [InlineData("findmatch|127.0.0.1|7777|m-1|VT1.a.b|crowd|4|2", null)]
    [InlineData("Your session has ended, please sign in again.", null)]
    [InlineData("8", null)]
    public void A_find_match_reply_is_a_match_the_game_can_reach_or_words_for_the_player(string reply, string? found)
    {
        var match = FindMatchForms.Read(reply, out var message);

        Assert.Equal(found, match is null ? null : $"{match.Host}:{match.Port} {match.MatchId}");
        Assert.Equal(found is null, message.Length > 0);
        // A sentence from the service is shown to the player word for word. A bare "8" or a broken
        // findmatch reply has no such words, so there it is enough that some message exists.
        if (found is null && !reply.StartsWith("findmatch", StringComparison.Ordinal) && reply != "8")
            Assert.Equal(reply, message);
    }

    /// <summary>The game's real transport, keeping every request it sends.</summary>
    private sealed class Recorder : IHttpTransport
    {
        private readonly List<TransportRequest> _sent = [];

        public int Count
        {
            get
            {
                lock (_sent)
                    return _sent.Count;
            }
        }

        /// <summary>
        /// Returns a copy made under the lock, so a caller can go through it while further requests
        /// are being added.
        /// </summary>
        public List<TransportRequest> Since(int index)
        {
            lock (_sent)
                return _sent.Skip(index).ToList();
        }

        public Task<TransportReply> SendAsync(TransportRequest request, CancellationToken cancel)
        {
            // Recorded before it is sent, so a test can see a request that is still waiting for
            // its answer, and one that fails counts too.
            lock (_sent)
                _sent.Add(request);
            return HttpClientTransport.Shared.SendAsync(request, cancel);
        }
    }
}
