/*
 * Checks over HTTP how heartbeats, tickets and match reports depend on one another in the account
 * service. A test starts one or two instances, lets a server named in the settings beat with a
 * match and its accounts, moves the clock on, then sends a report and looks at both the reply and
 * the stored kills. Tests with a pair send some calls to one instance and some to the other, so a
 * rule that one process kept only in memory would show. The order of beat, clock step and report
 * matters, because what a report may claim depends on how long its match has run.
 */
using System.Net;
using System.Text.Json;
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Endpoints;
using Vexa.AccountService.Storage;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Fleet;

/// <summary>
/// A server key alone must not make anyone rank 1: a report counts only for a match its server beat
/// as running, for the players sent there, and with figures the match's length allows.
/// </summary>
public sealed class ResultBindingTests
{
    /// <summary>
    /// Made once for the class, so each run of Fleet hands out the same key. A key made inside
    /// Fleet would differ from one started instance to the next.
    /// </summary>
    private static readonly string TicketKey = MatchTicketApi.NewKeyText();

    /// <summary>
    /// Puts two servers with different keys into the settings. A test that needs a server with no
    /// claim to a match can therefore send a properly signed call as the other one.
    /// </summary>
    private static void Fleet(AccountServiceOptions o)
    {
        o.MatchTicketKey = TicketKey;
        o.Fleet.ServerKeys["eu-1"] = FleetCaller.Key;
        o.Fleet.ServerKeys["eu-2"] = FleetCaller.Key + "-2";
    }

    /// <summary>
    /// The key chosen here must agree with Fleet: "eu-1" has the plain key and any other name the
    /// "-2" one, so a third server would need a case of its own. The clock goes in as a method, not
    /// as a value, so a caller that is kept through an Advance still reads the new time.
    /// </summary>
    private static FleetCaller Caller(TestService service, string name = "eu-1") =>
        new(service.Client, name, name == "eu-1" ? FleetCaller.Key : FleetCaller.Key + "-2", service.Clock.GetUtcNow);

    /// <summary>
    /// Builds a report whose figures stay modest: (id, 5) becomes 5 kills, 1 death, a score of 500
    /// and 60 seconds of play. Those 60 seconds must fit into the time since the match's first
    /// beat, which is why the tests that expect a report to be applied move the clock by two
    /// minutes or more first.
    /// </summary>
    private static object Report(string matchId, params (int Account, int Kills)[] players) => new
    {
        matchId,
        players = players.Select(p => new { accountId = p.Account, kills = p.Kills, deaths = 1, score = p.Kills * 100, playSeconds = 60 }).ToArray(),
    };

    /// <summary>
    /// Signs in afresh to read the kills, so the number is what the asked instance answers now and
    /// not what the test was told earlier. It works only for players whose password is "secret1".
    /// </summary>
    private static async Task<int> KillsAsync(TestService service, string name) => (await service.SignInAsync(name, "secret1")).Kills;

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task A_report_for_a_match_its_server_never_beat_is_refused(StoreKind kind)
    {
        await using var pair = await ServicePair.StartAsync(kind, Fleet);
        var service = pair.First;
        var alice = await service.NewPlayerAsync("alice");
        // Another server's match is not this server's to report.
        await Caller(service, "eu-2").BeatAsync(FleetCaller.Beat(14, new { id = "theirs", players = 1, freePlaces = 7, accounts = new[] { alice.Id } }));
        // Two minutes leave room for the 60 seconds Report claims, so the refusals below can't be
        // blamed on the figures.
        service.Clock.Advance(TimeSpan.FromMinutes(2));

        var never = await Caller(service).ReportAsync(Report("never-beaten", (alice.Id, 5)));
        // Signed by eu-1, the default caller, although eu-2 beat this match. It goes to the other
        // instance, which has to know from the shared store whose match it is.
        var theirs = await Caller(pair.Second).ReportAsync(Report("theirs", (alice.Id, 5)));

        Assert.Equal(HttpStatusCode.BadRequest, never.Status);
        Assert.Equal("The report was refused: this server never reported the match as running.", never.Answer!.Message);
        Assert.Equal(HttpStatusCode.BadRequest, theirs.Status);
        Assert.Equal(0, await KillsAsync(service, "alice"));
        // The refused id is not used up: once beaten, the same report is applied.
        await Caller(service).BeatAsync(FleetCaller.Beat(14, new { id = "never-beaten", players = 1, freePlaces = 7, accounts = new[] { alice.Id } }));
        // The match has only just had its first beat, so it needs running time of its own before
        // 60 seconds of play are believable.
        service.Clock.Advance(TimeSpan.FromMinutes(2));
        Assert.True((await Caller(service).ReportAsync(Report("never-beaten", (alice.Id, 5)))).Answer!.Applied);
        // Read at the instance that did not take the report. The total is 5, so the two refused
        // reports added nothing.
        Assert.Equal(5, await KillsAsync(pair.Second, "alice"));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task Only_players_sent_to_the_match_or_listed_in_it_get_its_figures(StoreKind kind)
    {
        await using var pair = await ServicePair.StartAsync(kind, Fleet);
        var service = pair.First;
        var listed = await service.NewPlayerAsync("listed");
        var sent = await service.NewPlayerAsync("sent");
        var passer = await service.NewPlayerAsync("passer");
        var stranger = await service.NewPlayerAsync("stranger");
        // "sent" is sent into m-1 by a search; "listed" is in the server's list; "passer" has a pass to
        // the server from long before; "stranger" was never near it.
        await Caller(service).BeatAsync(FleetCaller.Beat(14, new { id = "m-1", players = 1, freePlaces = 7, accounts = new[] { listed.Id } }));
        // The beat went to the first instance and the search to the second, so the place in m-1 is
        // found through the shared store. This search is the only thing that ties "sent" to m-1,
        // as the beat lists just the other account.
        Assert.Equal("m-1", (await FindMatchTests.FindAsync(pair.Second, sent)).Split('|')[FindMatchFields.MatchId]);
        Assert.StartsWith(MatchTicketApi.Marker, await TicketAsync(service, passer, "eu-1"), StringComparison.Ordinal);
        // Puts an hour between the pass of "passer" and the first beat of m-2, so that the pass is
        // too old to count for that match.
        service.Clock.Advance(TimeSpan.FromHours(1));
        // This beat no longer names m-1. The report for m-1 below is still applied, so a match
        // stays open to its report after it has dropped out of the server's beats.
        await Caller(service).BeatAsync(FleetCaller.Beat(14, new { id = "m-2", players = 1, freePlaces = 7, accounts = new[] { listed.Id } }));
        service.Clock.Advance(TimeSpan.FromMinutes(5));

        // A stranger in the report does not spoil it: "listed" gets 3 and "sent" gets 4, while the
        // 9 kills claimed for "stranger" are dropped.
        var early = await Caller(service).ReportAsync(Report("m-1", (listed.Id, 3), (sent.Id, 4), (stranger.Id, 9)));
        // Nobody in this report belongs to m-2, and with no one left to credit the whole report is
        // refused instead of being applied empty.
        var late = await Caller(pair.Second).ReportAsync(Report("m-2", (passer.Id, 6), (stranger.Id, 9)));

        Assert.True(early.Answer!.Applied);
        Assert.Equal((3, 4, 0), (await KillsAsync(service, "listed"), await KillsAsync(service, "sent"), await KillsAsync(service, "stranger")));
        Assert.Equal(HttpStatusCode.BadRequest, late.Status);
        Assert.Equal("The report was refused: no player in it held a ticket to this match or was listed in it.", late.Answer!.Message);
        Assert.Equal(0, await KillsAsync(service, "passer"));

        // A pass to the server taken while a match runs there counts for that match.
        Assert.StartsWith(MatchTicketApi.Marker, await TicketAsync(service, passer, "eu-1"), StringComparison.Ordinal);
        service.Clock.Advance(TimeSpan.FromSeconds(30));
        // The beat carries no accounts, so the new pass alone can tie "passer" to m-2. The refused
        // report for m-2 did not use the id up either, as the next one is applied.
        await Caller(service).BeatAsync(FleetCaller.Beat(13, new { id = "m-2", players = 2, freePlaces = 6 }));
        Assert.True((await Caller(service).ReportAsync(Report("m-2", (passer.Id, 6)))).Answer!.Applied);
        Assert.Equal(6, await KillsAsync(service, "passer"));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task A_match_id_in_another_case_is_the_same_match(StoreKind kind)
    {
        await using var pair = await ServicePair.StartAsync(kind, Fleet);
        var alice = await pair.First.NewPlayerAsync("alice");
        await Caller(pair.First).BeatAsync(FleetCaller.Beat(14, new { id = "7F3C2A10-Match", players = 1, freePlaces = 7, accounts = new[] { alice.Id } }));
        pair.First.Clock.Advance(TimeSpan.FromMinutes(5));

        // The id was beaten in mixed case, is reported in lower case and then again in upper case.
        // The second report is answered with OK but not applied, so the total stays 7; ids
        // compared by exact case would have refused the first report as never beaten.
        var first = await Caller(pair.First).ReportAsync(Report("7f3c2a10-match", (alice.Id, 7)));
        var again = await Caller(pair.Second).ReportAsync(Report("7F3C2A10-MATCH", (alice.Id, 7)));

        Assert.True(first.Answer!.Applied);
        Assert.Equal((HttpStatusCode.OK, false), (again.Status, again.Answer!.Applied));
        Assert.Equal(7, await KillsAsync(pair.Second, "alice"));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task A_key_given_twice_in_fleet_json_is_refused(StoreKind kind)
    {
        await using var pair = await ServicePair.StartAsync(kind, Fleet);
        var alice = await pair.First.NewPlayerAsync("alice");
        await Caller(pair.First).BeatAsync(FleetCaller.Beat(14, new { id = "m-1", players = 1, freePlaces = 7, accounts = new[] { alice.Id } }));
        pair.First.Clock.Advance(TimeSpan.FromMinutes(5));
        // Written by hand because an anonymous object can't hold one name twice. A reader that
        // keeps the last value would see 99999 kills and one that keeps the first would see 1, so
        // the body is refused as unreadable before its figures are weighed. The match and the
        // player are in order, which leaves the doubled name as the cause.
        var report = $$"""{"matchId":"m-1","players":[{"accountId":{{alice.Id}},"kills":1,"kills":99999,"deaths":0,"score":100,"playSeconds":60}]}""";
        // Here the doubled name is freePlaces, once 14 and once 32, in a beat that has no matches.
        var beat = """{"address":"127.0.0.1","port":27015,"version":"2.4.1","capacity":32,"freePlaces":14,"freePlaces":32,"matches":[]}""";

        var reported = await Caller(pair.First).SendAsync(MatchFleetApi.ResultsPath, MatchFleetApi.ResultsPurpose, report);
        var beaten = await Caller(pair.Second).SendAsync(MatchFleetApi.HeartbeatPath, MatchFleetApi.HeartbeatPurpose, beat);

        Assert.Equal(HttpStatusCode.BadRequest, reported.Status);
        Assert.Equal("The report was refused: the body is not a match report.", reported.Answer!.Message);
        Assert.Equal(HttpStatusCode.BadRequest, beaten.Status);
        Assert.Equal(0, await KillsAsync(pair.First, "alice"));
        // The oldest beat time that still counts as live. The good beat is five minutes old by now
        // and past DeadAfter, so a row found here could only come from the refused beat.
        var since = (pair.First.Clock.GetUtcNow() - pair.First.Options.Fleet.DeadAfter).ToUnixTimeMilliseconds();
        Assert.Empty(await pair.First.Database.ReadAsync(s => MatchServersTable.LiveAsync(s, since)));
    }

    /// <summary>
    /// Each case oversteps in one figure and keeps the other three within what the test later sees
    /// accepted, so a refusal points at that one figure.
    /// </summary>
    public static TheoryData<string, int, int, int, int> Figures => new()
    {
        // case, kills, deaths, score, play seconds (the match ran two minutes after its first beat)
        { "more play than the match ran", 1, 0, 100, 3600 },
        { "more kills than a match that long gives", 1000, 0, 100, 120 },
        { "more deaths than a match that long gives", 1, 1000, 100, 120 },
        { "more score than a match that long gives", 1, 0, 50_000, 120 },
    };

    /// <summary>
    /// Sends one bad set of figures and then a plausible one for the same match. That the second is
    /// applied shows two things: the limits leave room for 40 kills in 120 seconds, and a refusal
    /// does not use up the match id.
    /// </summary>
    [Theory]
    [MemberData(nameof(Figures))]
    public async Task Figures_beyond_what_the_matchs_length_allows_are_refused(string what, int kills, int deaths, int score, int seconds)
    {
        await using var service = await TestService.StartAsync(Fleet);
        var alice = await service.NewPlayerAsync("alice");
        await Caller(service).BeatAsync(FleetCaller.Beat(14, new { id = "m-1", players = 1, freePlaces = 7, accounts = new[] { alice.Id } }));
        service.Clock.Advance(TimeSpan.FromMinutes(2));

        // The names kills, deaths and score in the body are taken from the parameters, so renaming
        // a parameter would change the JSON that is sent.
        var (status, answer) = await Caller(service).ReportAsync(new
        {
            matchId = "m-1",
            players = new[] { new { accountId = alice.Id, kills, deaths, score, playSeconds = seconds } },
        });

        // The status is checked through Assert.True so that the case's description appears when it
        // fails.
        Assert.True(status == HttpStatusCode.BadRequest, what);
        Assert.Equal("The report was refused: a player's figures are more than the match's length allows.", answer!.Message);
        // What a busy two minutes gives is taken.
        Assert.True((await Caller(service).ReportAsync(new
        {
            matchId = "m-1",
            players = new[] { new { accountId = alice.Id, kills = 40, deaths = 30, score = 6000, playSeconds = 120 } },
        })).Answer!.Applied);
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task A_replayed_beat_is_refused_and_a_drain_in_the_same_second_is_not_undone(StoreKind kind)
    {
        await using var pair = await ServicePair.StartAsync(kind, Fleet);
        var server = Caller(pair.First);
        // Both bodies are turned to text once, so the replay further down repeats the first beat
        // to the letter.
        var open = JsonSerializer.Serialize(FleetCaller.Beat(14));
        var draining = JsonSerializer.Serialize(FleetCaller.Beat(0));
        // The second is fixed here and passed to the calls below, so that the first beat, the
        // drain and the replay carry the same time.
        var now = pair.First.Clock.GetUtcNow().ToUnixTimeSeconds();

        var first = await server.SendAsync(MatchFleetApi.HeartbeatPath, MatchFleetApi.HeartbeatPurpose, open, now);
        // A beat in the same second as the last one is taken when its body is new. Refusing by
        // time alone would lose this drain, and the server would go on being offered with 14 free
        // places.
        var drain = await Caller(pair.Second).SendAsync(MatchFleetApi.HeartbeatPath, MatchFleetApi.HeartbeatPurpose, draining, now);
        var replayed = await server.SendAsync(MatchFleetApi.HeartbeatPath, MatchFleetApi.HeartbeatPurpose, open, now);
        // Five seconds older than the last beat taken, so it is refused on its time, at the
        // instance that took the drain.
        var older = await Caller(pair.Second).SendAsync(MatchFleetApi.HeartbeatPath, MatchFleetApi.HeartbeatPurpose, open, now - 5);

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (first.Status, drain.Status));
        Assert.Equal((HttpStatusCode.Conflict, HttpStatusCode.Conflict), (replayed.Status, older.Status));
        Assert.Equal("The beat was refused: it is not newer than the last beat taken.", replayed.Answer!.Message);
        var since = (pair.First.Clock.GetUtcNow() - pair.First.Options.Fleet.DeadAfter).ToUnixTimeMilliseconds();
        // One server is live and it has the drain's 0 places. A 14 here would mean that the replay
        // or the older beat had been stored after all.
        Assert.Equal(0, Assert.Single(await pair.Second.Database.ReadAsync(s => MatchServersTable.LiveAsync(s, since))).FreePlaces);

        // A later beat with the same words is a new beat.
        pair.First.Clock.Advance(TimeSpan.FromSeconds(1));
        // No time is passed this time, so the caller's clock supplies it, one second on. The body
        // equals the first one, which shows that a body is refused only together with a time that
        // is not newer.
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(MatchFleetApi.HeartbeatPath, MatchFleetApi.HeartbeatPurpose, open)).Status);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public async Task An_oversized_fleet_body_is_refused_plainly_before_it_is_read(bool signed, bool chunked)
    {
        var log = new CapturedLog();
        await using var service = await TestService.StartAsync(Fleet, log: log);
        // 70 KiB, or 71,680 characters of one byte each. It is not JSON either, so the answer
        // about size also shows that the body was never parsed.
        var huge = new string('x', 70 * 1024);

        var answers = new List<(HttpStatusCode Status, FleetAnswer? Answer)>();
        foreach (var (path, purpose) in new[] { (MatchFleetApi.HeartbeatPath, MatchFleetApi.HeartbeatPurpose), (MatchFleetApi.ResultsPath, MatchFleetApi.ResultsPurpose) })
        {
            // The request is changed after it was built and signed. Taking the signature header
            // off gives the unsigned case, and the chunked case sends the same bytes in another
            // wrapping.
            answers.Add(await Caller(service).SendAsync(path, purpose, huge, tamper: request =>
            {
                // The service answers before it reads a byte of the body and closes the connection
                // on what is left. Asking first keeps the body back until that answer, so the test
                // reads the refusal and never races the close with its own sending.
                request.Headers.ExpectContinue = true;
                if (!signed)
                {
                    request.Headers.Remove(ServerSignature.SignatureHeader);
                }

                if (chunked)
                {
                    // No length said beforehand: the body is cut off as it comes.
                    request.Content = new StreamContent(new UnseekableStream(System.Text.Encoding.UTF8.GetBytes(huge)));
                }
            }));
        }

        // Both paths must give the same answer in each case. An unsigned body gets the words a
        // signed one gets, so size is judged before the signature.
        Assert.All(answers, a => Assert.Equal((HttpStatusCode.RequestEntityTooLarge, "The request is too large."), (a.Status, a.Answer!.Message)));
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Critical", StringComparison.Ordinal));
        // The caller hears only that the request is too large; the fuller reason goes to the log,
        // below the levels Error and Critical.
        Assert.Contains(log.Lines, l => l.Contains("the body is larger than any call of a server", StringComparison.Ordinal));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task A_ticket_for_a_server_outside_the_fleet_is_refused_and_counts_for_nothing(StoreKind kind)
    {
        await using var pair = await ServicePair.StartAsync(kind, Fleet);
        var mallory = await pair.First.NewPlayerAsync("mallory");

        // "EU-1" differs from a known server only by case, so names are compared exactly. The
        // length of a name serves just as a number that spreads the requests over the two
        // instances.
        foreach (var server in new[] { "srv-a|aid=2", "eu-3", "EU-1", MatchTicketApi.LoneServerName })
            Assert.Equal("There is no match server of that name on this service.", await TicketAsync(pair.Turn(server.Length), mallory, server));

        // Nothing was recorded for her either: a report of eu-1 that names her is refused.
        await Caller(pair.First).BeatAsync(FleetCaller.Beat(14, new { id = "m-1", players = 1, freePlaces = 7 }));
        pair.First.Clock.Advance(TimeSpan.FromMinutes(2));
        // The beat lists no accounts, so a ticket on record would be the only thing that could let
        // this report through.
        Assert.Equal(HttpStatusCode.BadRequest, (await Caller(pair.Second).ReportAsync(Report("m-1", (mallory.Id, 3)))).Status);
    }

    /// <summary>
    /// Returns the reply as it came, because callers need both kinds: a ticket that starts with
    /// MatchTicketApi.Marker, or a sentence that says why there is none.
    /// </summary>
    private static Task<string> TicketAsync(TestService service, SignedInPlayer player, string server) =>
        service.PostAsync("vx_MatchTicket.php", ("hash", Support.Wire.Sign(player.NickName)), ("name", player.NickName),
            ("server", server), ("token", player.Token));

    /// <summary>A body whose length the client can't tell, so it goes chunked.</summary>
    private sealed class UnseekableStream(byte[] bytes) : Stream
    {
        private readonly MemoryStream inner = new(bytes);

        public override bool CanRead => true;

        /// <summary>
        /// StreamContent works out a length only for a stream that can seek. With false here no
        /// Content-Length is sent and the body goes out in chunks.
        /// </summary>
        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        /// <summary>
        /// The only read that is overridden. The base class routes its asynchronous reads through
        /// this one, which is enough for bytes already in memory.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}
