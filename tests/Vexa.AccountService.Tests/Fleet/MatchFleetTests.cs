/*
 * Tests the calls match servers make to the service: beats that list a server and its matches, and
 * reports that add to players' accounts. Caller signs as eu-1 by default, WithServer makes the
 * service accept that key, and LiveAsync reads the list from the database. A report needs its
 * match to have been listed first, so tests that expect one to be applied call PlayAsync
 * beforehand. Results are read back by signing the player in again. Tests with a ServicePair send
 * calls to both instances to show that the state lives in their common database.
 */
using System.Net;
using System.Text.Json;
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Endpoints;
using Vexa.AccountService.Storage;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Fleet;

/// <summary>Match servers against the real service: beats, the live list, signed calls and results applied once.</summary>
public sealed class MatchFleetTests
{
    /// <summary>
    /// With a 5 s interval and two missed beats allowed, a server stays listed for 5 × (2 + 1) = 15
    /// s after its last beat.
    /// </summary>
    private static void WithServer(AccountServiceOptions o)
    {
        o.Fleet.ServerKeys["eu-1"] = FleetCaller.Key;
        o.Fleet.HeartbeatInterval = TimeSpan.FromSeconds(5);
        o.Fleet.MissedBeatsAllowed = 2;
    }

    /// <summary>
    /// The time is read from the service's clock at each call, so calls made after an advance are
    /// still signed with a current time.
    /// </summary>
    private static FleetCaller Caller(TestService service, string name = "eu-1", string key = FleetCaller.Key) =>
        new(service.Client, name, key, () => service.Clock.GetUtcNow());

    /// <summary>The server beats <paramref name="matchId"/> as running with <paramref name="players"/> in it,
    /// and the match then plays for <paramref name="minutes"/> of the service's clock.</summary>
    private static async Task PlayAsync(TestService service, string matchId, double minutes, params int[] players)
    {
        // Listing the accounts ties these players to the match; a failed beat stops the test here
        // instead of showing up later as a refused report.
        var (status, _) = await Caller(service).BeatAsync(FleetCaller.Beat(14, new { id = matchId, players = players.Length, freePlaces = 2, accounts = players }));
        Assert.Equal(HttpStatusCode.OK, status);
        // Each caller lets a minute or more pass, far beyond the 15 s after which the server drops
        // off the live list. A report is thus accepted for a match that was listed, even though
        // the server has been silent since.
        service.Clock.Advance(TimeSpan.FromMinutes(minutes));
    }

    /// <summary>
    /// The cutoff moves with the service's clock, so a server disappears from this list without any
    /// row having to be deleted.
    /// </summary>
    private static Task<List<MatchServerBeat>> LiveAsync(TestService service) =>
        service.Database.ReadAsync(s => MatchServersTable.LiveAsync(s,
            (service.Clock.GetUtcNow() - service.Options.Fleet.DeadAfter).ToUnixTimeMilliseconds()));

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task A_beat_registers_the_server_with_its_matches_and_the_next_beat_replaces_them(StoreKind kind)
    {
        await using var pair = await ServicePair.StartAsync(kind, WithServer);
        var server = Caller(pair.First);

        var (status, answer) = await server.BeatAsync(FleetCaller.Beat(14, new { id = "m-1", players = 12, freePlaces = 4 }));

        Assert.Equal(HttpStatusCode.OK, status);
        // The answer tells the server how often to beat, taken from the configured 5 s.
        Assert.Equal(5, answer!.HeartbeatSeconds);
        var listed = Assert.Single(await LiveAsync(pair.Second));
        Assert.Equal(("eu-1", "127.0.0.1", 27015, "2.4.1", 32, 14), (listed.Name, listed.Address, listed.Port, listed.Version, listed.Capacity, listed.FreePlaces));
        Assert.Equal([new RunningMatch("m-1", 12, 4)], listed.Matches);

        // The second beat goes to the other instance and names no match. It must replace the whole
        // entry: still one server, now with 32 free places, and m-1 gone.
        await Caller(pair.Second).BeatAsync(FleetCaller.Beat(32));
        listed = Assert.Single(await LiveAsync(pair.First));
        Assert.Equal(32, listed.FreePlaces);
        Assert.Empty(listed.Matches);
    }

    [Fact]
    public async Task A_server_that_stops_beating_leaves_the_list_after_its_missed_beats_and_a_beat_brings_it_back()
    {
        await using var service = await TestService.StartAsync(WithServer);
        var server = Caller(service);
        await server.BeatAsync(FleetCaller.Beat());

        // Three intervals of silence: two missed beats are forgiven, a third is not yet over.
        service.Clock.Advance(TimeSpan.FromSeconds(15));
        Assert.Single(await LiveAsync(service));

        // At exactly 15 s the server is still listed, at 15.5 s it is not, so the limit itself
        // still counts as alive.
        service.Clock.Advance(TimeSpan.FromSeconds(0.5));
        Assert.Empty(await LiveAsync(service));

        await server.BeatAsync(FleetCaller.Beat());
        Assert.Single(await LiveAsync(service));
    }

    /// <summary>
    /// Each row breaks one thing about an otherwise good call. The last column is acted on after
    /// signing, except for "purpose", which changes what the report is signed for.
    /// </summary>
    public static TheoryData<string, string, string, long, string> ForgedCalls => new()
    {
        // case, server name, key it signs with, seconds from now, what changes after signing
        { "a server nobody configured", "us-9", FleetCaller.Key, 0, "" },
        { "the right name with a wrong key", "eu-1", "some-other-key-0123456789", 0, "" },
        { "the game's shared secret as key", "eu-1", Support.Wire.Secret, 0, "" },
        { "a body changed after signing", "eu-1", FleetCaller.Key, 0, "body" },
        { "a call signed two minutes ago", "eu-1", FleetCaller.Key, -120, "" },
        { "a call dated two minutes ahead", "eu-1", FleetCaller.Key, 120, "" },
        { "no signature", "eu-1", FleetCaller.Key, 0, "unsigned" },
        { "a beat's signature on a report", "eu-1", FleetCaller.Key, 0, "purpose" },
    };

    [Theory]
    [MemberData(nameof(ForgedCalls))]
    public async Task A_forged_call_is_refused_and_changes_nothing(string what, string name, string key, long offset, string tamper)
    {
        await using var service = await TestService.StartAsync(WithServer);
        var player = await service.NewPlayerAsync("victim");
        var caller = Caller(service, name, key);
        var report = JsonSerializer.Serialize(new { matchId = "forged-1", players = new[] { new { accountId = player.Id, kills = 999, deaths = 0, score = 9999, playSeconds = 60 } } });
        // The offset goes into the signed time itself, so a late or early call carries a valid
        // signature and is refused for its time only.
        var time = service.Clock.GetUtcNow().ToUnixTimeSeconds() + offset;

        // In the "purpose" case the report is signed as if it were a beat. The signature has to
        // cover the kind of call, or one captured from a beat could be used for a report.
        var (status, answer) = await caller.SendAsync(MatchFleetApi.ResultsPath,
            tamper == "purpose" ? MatchFleetApi.HeartbeatPurpose : MatchFleetApi.ResultsPurpose, report, time, request =>
            {
                if (tamper == "body")
                {
                    // Swaps the content once the signature is made, so the signature still belongs
                    // to the old body with a score of 9999.
                    request.Content = new StringContent(report.Replace("9999", "99999", StringComparison.Ordinal));
                }
                else if (tamper == "unsigned")
                {
                    request.Headers.Remove(ServerSignature.SignatureHeader);
                }
            });
        // The same flaw is then tried on a beat. For "purpose" nothing is wrong with this call,
        // since a beat is signed as a beat.
        var beat = await caller.SendAsync(MatchFleetApi.HeartbeatPath, MatchFleetApi.HeartbeatPurpose,
            JsonSerializer.Serialize(FleetCaller.Beat()), time, request =>
            {
                if (tamper == "body")
                {
                    request.Content = new StringContent("{}");
                }
                else if (tamper == "unsigned")
                {
                    request.Headers.Remove(ServerSignature.SignatureHeader);
                }
            });

        Assert.True(status == HttpStatusCode.Unauthorized, what);
        // Every case gets the same text, so the caller does not learn whether the name, the key,
        // the time or the body was at fault.
        Assert.Equal("Unknown match server or bad signature.", answer!.Message);
        Assert.Equal(tamper == "purpose" ? HttpStatusCode.OK : HttpStatusCode.Unauthorized, beat.Status);
        var signedIn = await service.SignInAsync("victim", "secret1");
        Assert.Equal((0, 0, 0), (signedIn.Kills, signedIn.Score, signedIn.PlayTime));
        // In the "purpose" case the beat was genuine and did list the server, so the list is only
        // expected to be empty in the others.
        if (tamper != "purpose")
        {
            Assert.Empty(await LiveAsync(service));
        }
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task A_result_reported_twice_at_two_instances_is_applied_once(StoreKind kind)
    {
        await using var pair = await ServicePair.StartAsync(kind, WithServer);
        var alice = await pair.First.NewPlayerAsync("alice");
        var bob = await pair.First.NewPlayerAsync("bob");
        var report = new
        {
            matchId = "7f3c2a10-match",
            players = new[]
            {
                new { accountId = alice.Id, kills = 7, deaths = 2, score = 700, playSeconds = 300 },
                new { accountId = bob.Id, kills = 2, deaths = 7, score = 150, playSeconds = 290 },
            },
        };

        // Five minutes pass, which is the 300 s of play reported for alice.
        await PlayAsync(pair.First, "7f3c2a10-match", 5, alice.Id, bob.Id);

        // Six copies of one report are started together across both instances, so the match id has
        // to be claimed in the database and not in one instance's memory.
        var answers = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => Caller(pair.Turn(i)).ReportAsync(report)));

        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        // The five repeats are answered OK as well, but with Applied false: to the sender a repeat
        // is no error.
        Assert.Single(answers, a => a.Answer!.Applied);
        var a2 = await pair.Second.SignInAsync("alice", "secret1");
        var b2 = await pair.Second.SignInAsync("bob", "secret1");
        Assert.Equal((7, 2, 700, 300), (a2.Kills, a2.Deaths, a2.Score, a2.PlayTime));
        Assert.Equal((2, 7, 150, 290), (b2.Kills, b2.Deaths, b2.Score, b2.PlayTime));

        // A new match adds to what the accounts have.
        await PlayAsync(pair.First, "second-match", 1, alice.Id);
        await Caller(pair.First).ReportAsync(new { matchId = "second-match", players = new[] { new { accountId = alice.Id, kills = 1, deaths = 1, score = 10, playSeconds = 30 } } });
        a2 = await pair.First.SignInAsync("alice", "secret1");
        // The totals are sums of both matches: 7 + 1 kills, 2 + 1 deaths, 700 + 10 score and 300 +
        // 30 seconds.
        Assert.Equal((8, 3, 710, 330), (a2.Kills, a2.Deaths, a2.Score, a2.PlayTime));
    }

    /// <summary>
    /// Where a body names a player it is account 1 in match "m" or in a faulty id, so only the
    /// named flaw is wrong. For the length of play, 90000 s is 3600 more than a day's 86400.
    /// </summary>
    public static TheoryData<string, string> BadReports => new()
    {
        { "not JSON", "this is not json" },
        { "no match id", """{"players":[{"accountId":1,"kills":1,"deaths":0,"score":1,"playSeconds":1}]}""" },
        { "a match id with a quote", """{"matchId":"a'b","players":[{"accountId":1,"kills":1,"deaths":0,"score":1,"playSeconds":1}]}""" },
        { "no players", """{"matchId":"m","players":[]}""" },
        { "negative kills", """{"matchId":"m","players":[{"accountId":1,"kills":-5,"deaths":0,"score":1,"playSeconds":1}]}""" },
        { "a day and more of play", """{"matchId":"m","players":[{"accountId":1,"kills":1,"deaths":0,"score":1,"playSeconds":90000}]}""" },
        { "one player twice", """{"matchId":"m","players":[{"accountId":1,"kills":1,"deaths":0,"score":1,"playSeconds":1},{"accountId":1,"kills":1,"deaths":0,"score":1,"playSeconds":1}]}""" },
    };

    [Theory]
    [MemberData(nameof(BadReports))]
    public async Task A_report_that_does_not_add_up_is_refused_whole(string what, string body)
    {
        await using var service = await TestService.StartAsync(WithServer);
        var player = await service.NewPlayerAsync("first");
        // The bodies are fixed texts naming account 1, so the test only means something if the new
        // player has that id.
        Assert.Equal(1, player.Id);
        // Lists the match with its player first, so that a refusal is not due to an unknown match.
        await PlayAsync(service, "m", 1, player.Id);

        var (status, answer) = await Caller(service).SendAsync(MatchFleetApi.ResultsPath, MatchFleetApi.ResultsPurpose, body);

        Assert.True(status == HttpStatusCode.BadRequest, what);
        Assert.StartsWith("The report was refused: ", answer!.Message, StringComparison.Ordinal);
        var signedIn = await service.SignInAsync("first", "secret1");
        Assert.Equal((0, 0), (signedIn.Kills, signedIn.PlayTime));
        // The id was not used up by the refused report.
        var retry = await Caller(service).ReportAsync(new { matchId = "m", players = new[] { new { accountId = 1, kills = 1, deaths = 0, score = 1, playSeconds = 1 } } });
        // Had the refused report claimed the id, this valid one would come back as a repeat with
        // Applied false.
        Assert.True(retry.Answer!.Applied);
    }

    [Fact]
    public async Task A_player_without_an_account_is_skipped_and_the_others_are_applied()
    {
        await using var service = await TestService.StartAsync(WithServer);
        var player = await service.NewPlayerAsync("stillhere");
        // The beat names 4242 too, so that player is skipped for having no account and not for
        // being missing from the match.
        await PlayAsync(service, "with-a-ghost", 3, player.Id, 4242);

        var (_, answer) = await Caller(service).ReportAsync(new
        {
            matchId = "with-a-ghost",
            players = new[]
            {
                new { accountId = player.Id, kills = 3, deaths = 1, score = 30, playSeconds = 120 },
                new { accountId = 4242, kills = 9, deaths = 0, score = 90, playSeconds = 120 },
            },
        });

        Assert.True(answer!.Applied);
        Assert.Equal(3, (await service.SignInAsync("stillhere", "secret1")).Kills);
    }

    /// <summary>
    /// The first key has 8 characters, fewer than the 16 required. The second is refused for being
    /// the secret the game itself uses, whatever its length.
    /// </summary>
    [Theory]
    [InlineData("tiny-key", "is shorter than 16 characters")]
    [InlineData(Support.Wire.Secret, "is the game's shared secret")]
    public async Task A_server_key_that_is_short_or_the_shared_secret_stops_the_start(string key, string expected)
    {
        // The options are checked while the service starts, so the start itself has to run inside
        // the asserted call.
        var failed = await Assert.ThrowsAsync<ConfigurationException>(async () =>
        {
            await using var service = await TestService.StartAsync(o => o.Fleet.ServerKeys["eu-1"] = key);
        });

        Assert.Contains(expected, failed.Message, StringComparison.Ordinal);
        // The message must say what is wrong with the key without quoting the key.
        Assert.DoesNotContain(key, failed.Message.Replace("eu-1", "", StringComparison.Ordinal), StringComparison.Ordinal);
    }
}
