/*
 * Drives FleetClient over an HttpMessageHandler that takes the account service's place, so its
 * requests are answered inside the process. Reports are queued on a started client, which sends
 * them in the background, and the test polls its counters until none is pending. Beats are sent
 * one at a time with BeatOnceAsync, and their path, headers and body compared. StandIn records
 * each call before answering, so failed tries are counted as well.
 */
using System.Net;
using System.Text;
using Vexa.Match.Room;
using Vexa.Protocol;

namespace Vexa.MatchServer.Tests;

/// <summary>The fleet client's calls as the service sees them, and its retries, against a stand-in service.</summary>
public sealed class FleetClientTests
{
    private const string Key = "eu-1-server-key-0123456789";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Four attempts is what the table's last row counts on, and the 0.01 s pause keeps retries
    /// well inside Patience. The address is not dialled, as the handler passed to Create gets the
    /// requests.
    /// </summary>
    private static MatchServerSettings Settings(int attempts = 4) => new()
    {
        Audience = "eu-1",
        AccountServiceUrl = "http://127.0.0.1:9/",
        FleetKey = Key,
        PublicAddress = "127.0.0.1",
        GameVersion = "2.4.1",
        ReportAttempts = attempts,
        ReportRetrySeconds = 0.01,
    };

    private static readonly MatchReport Match = new("5be1c0de", [new PlayerFigures(7, 3, 1, 300, 120)]);

    /// <summary>
    /// An unreachable service and a 503 are tried again, a 400 is not. The last row offers five
    /// answers for four tries, so a fifth try would show up in the count.
    /// </summary>
    public static TheoryData<string, int[], int, int> Answers => new()
    {
        // case, what the service answers each try (0: unreachable), tries made, reports answered
        { "taken at once", [200], 1, 1 },
        { "taken after an outage", [0, 503, 200], 3, 1 },
        { "refused as unreadable: never sent again", [400], 1, 0 },
        { "never answered: given up after the tries allowed", [503, 503, 503, 503, 503], 4, 0 },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task A_report_is_tried_again_until_the_service_answers_and_no_more_than_allowed(string what, int[] answers, int tries, int answered)
    {
        var service = new StandIn(answers);
        await using var fleet = FleetClient.Create(Settings(), () => new ServerLoad(32, 32, []), 7777, handler: service)!;
        fleet.Start();

        fleet.Report(Match);

        // Pending falls to zero both when a report is answered and when it is given up;
        // ReportsAnswered below tells the two apart.
        Assert.True(await Until(() => fleet.ReportsPending == 0), what);
        // Calls are picked by path because the running client may send beats to the same handler.
        Assert.Equal(tries, service.Calls.Count(c => c.Path == ServerSignature.ResultsPath));
        Assert.Equal(answered, fleet.ReportsAnswered);
        Assert.All(service.Calls.Where(c => c.Path == ServerSignature.ResultsPath), c => Assert.Contains("\"matchId\":\"5be1c0de\"", c.Body, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_beat_is_signed_with_the_servers_own_key_and_says_its_address_places_and_matches()
    {
        var service = new StandIn([]);
        var load = new ServerLoad(32, 28, [new MatchLoad("m1", 4, 12, [7, 12, 40, 41])], 16);
        await using var fleet = FleetClient.Create(Settings(), () => load, 27015, handler: service)!;

        Assert.True(await fleet.BeatOnceAsync());

        var call = Assert.Single(service.Calls);
        Assert.Equal(ServerSignature.HeartbeatPath, call.Path);
        Assert.Equal("eu-1", call.Server);
        // Recomputed from the time in the header and the exact body bytes, so the signature must
        // cover what was really sent.
        Assert.Equal(ServerSignature.Compute(Key, call.Time, ServerSignature.HeartbeatPurpose, Encoding.UTF8.GetBytes(call.Body)), call.Signature);
        // The whole text is compared, so renaming, reordering or adding a field fails here. The
        // region is not set in Settings above and comes from the default.
        Assert.Equal("""{"address":"127.0.0.1","port":27015,"version":"2.4.1","capacity":32,"freePlaces":28,"placesPerMatch":16,"matches":[{"id":"m1","players":4,"freePlaces":12,"accounts":[7,12,40,41]}],"region":"local","draining":false}""", call.Body);
        Assert.DoesNotContain(Key, call.Body + call.Server + call.Signature, StringComparison.Ordinal);
        Assert.Equal(TimeSpan.FromSeconds(3), fleet.Interval);
    }

    [Fact]
    public async Task A_draining_server_says_so_in_its_beat()
    {
        var service = new StandIn([]);
        var load = new ServerLoad(32, 0, [new MatchLoad("m1", 4, 0, [7, 12, 40, 41])], 16, Draining: true);
        await using var fleet = FleetClient.Create(Settings(), () => load, 27015, handler: service)!;

        Assert.True(await fleet.BeatOnceAsync());

        Assert.EndsWith(""","draining":true}""", Assert.Single(service.Calls).Body, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("", "", true)]
    [InlineData("http://127.0.0.1:5000", "short-key", false)]
    [InlineData("ftp://127.0.0.1", Key, false)]
    [InlineData("http://127.0.0.1:5000", Key, true)]
    public void Without_an_account_service_a_server_beats_nowhere_and_with_one_it_needs_its_key(string url, string key, bool runs)
    {
        var settings = new MatchServerSettings { AccountServiceUrl = url, FleetKey = key };

        Assert.Equal(runs, settings.Problem() is null);
        Assert.DoesNotContain(Key, Vexa.Engine.Settings.SettingsReport.Describe(settings), StringComparison.Ordinal);
        // Create gives null only in the row without an address. With a short key or an ftp address
        // it still returns a client, so it is Problem that has to refuse those settings.
        Assert.Equal(url.Length == 0, FleetClient.Create(settings, () => new ServerLoad(0, 0, []), 7777) is null);
    }

    private static async Task<bool> Until(Func<bool> done)
    {
        using var bound = new CancellationTokenSource(Patience);
        while (!done())
        {
            if (bound.IsCancellationRequested)
                return false;
            await Task.Delay(5);
        }
        return true;
    }

    /// <summary>Takes every beat, answers each report with the next status of its list (0: as if nothing
    /// listened), and keeps what came.</summary>
    private sealed class StandIn(int[] answers) : HttpMessageHandler
    {
        private int _next;

        public List<(string Path, string Server, long Time, string Signature, string Body)> Calls { get; } = [];

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var body = await request.Content!.ReadAsStringAsync(cancellationToken);
            // Beats and reports may arrive on different threads, and List does not support
            // concurrent adds.
            lock (Calls)
            {
                Calls.Add((request.RequestUri!.AbsolutePath, request.Headers.GetValues(ServerSignature.ServerHeader).Single(),
                    long.Parse(request.Headers.GetValues(ServerSignature.TimeHeader).Single(), System.Globalization.CultureInfo.InvariantCulture),
                    request.Headers.GetValues(ServerSignature.SignatureHeader).Single(), body));
            }
            // Beats get 200 and use up no answer. The index starts at 0 and stops at the last
            // entry, so [200] answers 200 to every report; an empty list would throw here, so it
            // fits only tests that send no report.
            var status = request.RequestUri.AbsolutePath == ServerSignature.HeartbeatPath
                ? 200
                : answers[Math.Min(Interlocked.Increment(ref _next) - 1, answers.Length - 1)];
            // HttpRequestException is what HttpClient raises when a connection fails.
            if (status == 0)
                throw new HttpRequestException("connection refused");
            return new HttpResponseMessage((HttpStatusCode)status)
            {
                Content = new StringContent(status == 200 ? """{"ok":true,"message":"Taken.","heartbeatSeconds":3}""" : """{"ok":false,"message":"No."}"""),
            };
        }
    }
}
