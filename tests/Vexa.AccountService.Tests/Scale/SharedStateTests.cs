/*
 * Runs requests against two instances over one store and checks that limits, lockouts, sessions
 * and the schema behave as if there were one. LimitedPairAsync sets up the pair with its counters
 * in the database or in Redis, and the two Assert helpers run the same scenario on either, so both
 * kinds of store must give the same numbers. Single-instance tests cover counting in memory, an
 * unreachable Redis, the turn of a window and the removal of old counters. Windows follow the test
 * clock, so a test moves it on by hand to reach the next one.
 */
using Vexa.AccountService.Storage;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Scale;

/// <summary>What must hold when requests of one player land on different instances sharing a database.</summary>
public sealed class SharedStateTests
{
    private const string TooMany = "Too many requests from your address, please wait a minute and try again.";

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task The_sign_in_limit_of_an_address_is_one_total_across_instances_counting_in_the_database(StoreKind kind)
    {
        await using var pair = await LimitedPairAsync(kind, permits: 3);

        await AssertOneLimitOfThreeAsync(pair);
    }

    [RedisFact]
    public async Task The_sign_in_limit_of_an_address_is_one_total_across_instances_counting_in_redis()
    {
        await using var redis = await RedisServer.StartAsync();
        // The accounts still live in SQLite here; only the counters go to Redis.
        await using var pair = await LimitedPairAsync(StoreKind.Sqlite, permits: 3, redis);

        await AssertOneLimitOfThreeAsync(pair);
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task Sign_ins_arriving_at_once_at_both_instances_are_counted_exactly_in_the_database(StoreKind kind)
    {
        await using var pair = await LimitedPairAsync(kind, permits: 10);

        await AssertTenOfTwentyFourAsync(pair.Turn);
    }

    [RedisFact]
    public async Task Sign_ins_arriving_at_once_at_both_instances_are_counted_exactly_in_redis()
    {
        await using var redis = await RedisServer.StartAsync();
        await using var pair = await LimitedPairAsync(StoreKind.Sqlite, permits: 10, redis);

        await AssertTenOfTwentyFourAsync(pair.Turn);
    }

    [Fact]
    public async Task Sign_ins_arriving_at_once_at_one_instance_are_counted_exactly_in_memory()
    {
        await using var service = await TestService.StartAsync(o =>
        {
            o.RateLimits.Enabled = true;
            o.RateLimits.SignInsPerWindow = 10;
        });

        // The index is ignored, so all 24 sign-ins hit the one instance and its counter in memory.
        await AssertTenOfTwentyFourAsync(_ => service);
    }

    [RedisFact]
    public async Task Windows_counted_in_redis_expire_on_their_own_and_a_new_window_starts_over()
    {
        await using var redis = await RedisServer.StartAsync();
        await using var pair = await LimitedPairAsync(StoreKind.Sqlite, permits: 1, redis);

        // "1" is the reply to a sign-in that got past the limit and found no such account. With
        // one permit, each window gives it once over both instances.
        Assert.Equal("1", await pair.First.SignInRawAsync("nobody", "secret1"));
        Assert.Equal(TooMany, await pair.Second.SignInRawAsync("nobody", "secret1"));
        pair.First.Clock.Advance(TimeSpan.FromMinutes(1));
        pair.Second.Clock.Advance(TimeSpan.FromMinutes(1));

        Assert.Equal("1", await pair.Second.SignInRawAsync("nobody", "secret1"));
        Assert.Equal(TooMany, await pair.First.SignInRawAsync("nobody", "secret1"));
        // One key per window, each ending on its own within two windows.
        var keys = (await redis.CommandAsync("KEYS", "*")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Counts all keys on this Redis, so nothing else may write to it during the test.
        Assert.Equal(2, keys.Length);
        foreach (var key in keys)
        {
            // PTTL gives the milliseconds left, and -1 for a key that never expires, so the lower
            // bound of 1 catches a counter left without an end. The upper bound is two windows of
            // 60,000.
            Assert.InRange(long.Parse(await redis.CommandAsync("PTTL", key), System.Globalization.CultureInfo.InvariantCulture), 1, 2 * 60_000);
        }
    }

    [Fact]
    public async Task A_redis_that_cannot_be_reached_refuses_limited_requests_with_a_readable_reply()
    {
        // Nothing listens on a port that was just found free, so connecting fails.
        var closedPort = RedisServer.FreePort();
        var log = new CapturedLog();
        await using var service = await TestService.StartAsync(o =>
        {
            o.RateLimits.Enabled = true;
            // The password is there for the log check at the end, which needs a known text to look
            // for.
            o.RateLimits.Redis = $"127.0.0.1:{closedPort},connectTimeout=300,password=hunter2-not-logged";
        }, log: log);

        using var refused = await service.Client.PostAsync("vx_Login.php",
            new FormUrlEncodedContent([new("name", "nobody"), new("password", "secret1")]));

        Assert.Equal(System.Net.HttpStatusCode.OK, refused.StatusCode);
        Assert.Equal("The server can't check request limits right now, please try again in a moment.", await refused.Content.ReadAsStringAsync());
        Assert.NotNull(refused.Headers.RetryAfter);
        // The ranking is not a limited request, so it is still answered while the limits can't be
        // checked.
        Assert.Equal("009", await service.PostAsync("vx_Ranking.php", ("top", "5")));
        Assert.DoesNotContain(log.Lines, l => l.Contains("hunter2", StringComparison.Ordinal));
    }

    [RedisFact]
    public async Task While_redis_is_away_limited_requests_are_refused_without_waiting_and_its_return_is_noticed()
    {
        // Not an await using, because the variable is given a second server further down. The
        // finally block disposes whichever one it holds by then.
        var redis = await RedisServer.StartAsync();
        var port = redis.Port;
        try
        {
            // Timeouts far longer than the test: a request that waited for Redis would hold it up for minutes.
            await using var service = await TestService.StartAsync(o =>
            {
                o.RateLimits.Enabled = true;
                o.RateLimits.Redis = $"127.0.0.1:{port},connectTimeout=2000,asyncTimeout=120000,syncTimeout=120000";
            });
            Assert.Equal("1", await service.SignInRawAsync("nobody", "secret1"));

            // The port was noted before this, since the new server must come up where the
            // service's settings point.
            await redis.DisposeAsync();
            const string Unavailable = "The server can't check request limits right now, please try again in a moment.";
            Assert.True(await UntilAsync(async () => await service.SignInRawAsync("nobody", "secret1") == Unavailable), "the outage was never noticed");
            // One refusal could be chance, so twenty in a row must give the same reply once the
            // outage has been noticed.
            for (var i = 0; i < 20; i++)
                Assert.Equal(Unavailable, await service.SignInRawAsync("nobody", "secret1"));

            redis = await RedisServer.StartAsync(port);
            Assert.True(await UntilAsync(async () => await service.SignInRawAsync("nobody", "secret1") == "1"), "Redis's return was never noticed");
        }
        finally
        {
            await redis.DisposeAsync();
        }
    }

    /// <summary>Asks again and again until <paramref name="done"/> holds, for at most a minute.</summary>
    private static async Task<bool> UntilAsync(Func<Task<bool>> done)
    {
        // There is no pause between tries, and the minute is checked only after a try has failed.
        // A try that starts in time and ends late with success still counts.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!await done())
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(1))
                return false;
        }

        return true;
    }

    /// <summary>Two instances whose sign-in limits count in the given Redis, or in the database without one.</summary>
    private static Task<ServicePair> LimitedPairAsync(StoreKind kind, int permits, RedisServer? redis = null) =>
        ServicePair.StartAsync(kind, o =>
        {
            o.RateLimits.Enabled = true;
            o.RateLimits.SignInsPerWindow = permits;
            // Without a Redis the store has to be named; with one, setting its address is enough
            // to move the counters there.
            if (redis is null)
            {
                o.RateLimits.Store = "database";
            }
            else
            {
                o.RateLimits.Redis = redis.Configuration;
            }
        });

    private static async Task AssertOneLimitOfThreeAsync(ServicePair pair)
    {
        // The three permits are used up through both instances. If each kept its own count,
        // neither would have seen all three, and one of the checks below would be let in.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal("1", await pair.Turn(i).SignInRawAsync("nobody", "secret1"));
        }

        Assert.Equal(TooMany, await pair.First.SignInRawAsync("nobody", "secret1"));
        Assert.Equal(TooMany, await pair.Second.SignInRawAsync("nobody", "secret1"));
    }

    /// <summary>
    /// Starts 24 sign-ins before waiting for any, against a limit of 10. Exactly 10 must pass: a
    /// counter that is read and then written in separate steps would let more through. As 10 and 14
    /// make 24, no third kind of reply can hide.
    /// </summary>
    private static async Task AssertTenOfTwentyFourAsync(Func<int, TestService> target)
    {
        var replies = await Task.WhenAll(Enumerable.Range(0, 24).Select(i => target(i).SignInRawAsync("nobody", "secret1")));

        Assert.Equal(10, replies.Count(r => r == "1"));
        Assert.Equal(14, replies.Count(r => r == TooMany));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task A_session_made_at_one_instance_is_honoured_and_ended_at_the_other(StoreKind kind)
    {
        await using var pair = await ServicePair.StartAsync(kind);
        var player = await pair.First.NewPlayerAsync("roamer");

        Assert.Equal("success", await pair.Second.SaveStatisticsAsync(player, 3, 1, 40));
        Assert.Equal("success", await pair.Second.PostAsync("vx_Ban.php", ("name", "roamer"), ("reason", "cheat"),
            ("myIP", ""), ("mBy", "roamer"), ("type", "1"), ("hash", Support.Wire.Sign("roamer")), ("token", player.Token)));

        // The first instance made this session and the second one ended it, so the first must not
        // go by what it remembers of it.
        Assert.Equal("Your session has ended, please sign in again.", await pair.First.AddPlayTimeAsync(player, 60));
    }

    /// <summary>
    /// "2" is the reply to a wrong password. After three of them, spread over the pair, even the
    /// right password is turned away at both instances, so the failures are added up in the shared
    /// store.
    /// </summary>
    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task Wrong_passwords_spread_over_instances_lock_the_account_at_both(StoreKind kind)
    {
        await using var pair = await ServicePair.StartAsync(kind, o => o.Lockout.MaxFailedSignIns = 3);
        await pair.First.NewPlayerAsync("guarded");

        for (var i = 0; i < 3; i++)
        {
            Assert.Equal("2", await pair.Turn(i).SignInRawAsync("guarded", "wrong-one"));
        }

        Assert.StartsWith("Too many failed sign-ins for this account", await pair.First.SignInRawAsync("guarded", "secret1"));
        Assert.StartsWith("Too many failed sign-ins for this account", await pair.Second.SignInRawAsync("guarded", "secret1"));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task Instances_starting_together_on_a_fresh_database_make_the_schema_once(StoreKind kind)
    {
        using var folder = new TempFolder();
        var connectionString = await TestDatabase.ConnectionStringAsync(kind, folder);
        // Four separate Database objects on one connection string stand for four instances
        // starting at the same moment.
        var databases = Enumerable.Range(0, 4).Select(_ => new Database(connectionString, SqlDialect.For(connectionString))).ToList();

        var before = await Task.WhenAll(databases.Select(d => SchemaMigrator.MigrateAsync(d)));

        // MigrateAsync returns the version it found. Only the one that came first may find 0; the
        // others must have waited and found the schema made.
        Assert.Single(before, v => v == 0);
        // The table holds one row per version, so a step applied twice would push the count above
        // LatestVersion.
        Assert.Equal(SchemaMigrator.LatestVersion, await databases[0].ReadAsync(s => s.ScalarAsync("SELECT COUNT(*) FROM schema_version")));
        databases.ForEach(d => d.Dispose());
    }

    [Fact]
    public async Task A_new_window_lets_the_address_in_again_and_the_refusal_says_when()
    {
        await using var service = await TestService.StartAsync(o =>
        {
            o.RateLimits.Enabled = true;
            o.RateLimits.SignInsPerWindow = 2;
            o.RateLimits.Window = TimeSpan.FromMinutes(1);
        });

        await service.SignInRawAsync("nobody", "secret1");
        await service.SignInRawAsync("nobody", "secret1");
        using var refused = await service.Client.PostAsync("vx_Login.php",
            new FormUrlEncodedContent([new("name", "nobody"), new("password", "secret1")]));
        Assert.Equal(TooMany, await refused.Content.ReadAsStringAsync());
        // A missing header turns into zero, which lies outside the range, so the check fails with
        // a clear message instead of passing over it.
        Assert.InRange(refused.Headers.RetryAfter?.Delta ?? TimeSpan.Zero, TimeSpan.FromSeconds(1), TimeSpan.FromMinutes(1));

        // A whole window's length always leads into the next window, wherever in the current one
        // the requests fell: 40 seconds in becomes 40 seconds into the next.
        service.Clock.Advance(TimeSpan.FromMinutes(1));

        Assert.Equal("1", await service.SignInRawAsync("nobody", "secret1"));
    }

    [Fact]
    public async Task Counters_of_windows_long_past_are_removed_from_the_database()
    {
        await using var service = await TestService.StartAsync(o =>
        {
            o.RateLimits.Enabled = true;
            o.RateLimits.Store = "database";
            // The test client connects from loopback, and trusting that address makes the service
            // take the caller's address from X-Forwarded-For.
            o.TrustedProxies = ["127.0.0.1"];
        });
        for (var i = 0; i < 5; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "vx_Login.php")
            {
                Content = new FormUrlEncodedContent([new("name", "nobody"), new("password", "secret1")]),
            };
            request.Headers.Add("X-Forwarded-For", $"198.51.100.{i + 1}");
            using var response = await service.Client.SendAsync(request);
            Assert.Equal("1", await response.Content.ReadAsStringAsync());
            service.Clock.Advance(TimeSpan.FromMinutes(3));
        }

        var rows = await service.Database.ReadAsync(s => s.ScalarAsync("SELECT COUNT(*) FROM rate_limits"));

        // Five rows were written three minutes apart. Just the last is left, as no request came
        // after it to clear it away; 5 would mean that old counters pile up.
        Assert.Equal(1, rows);
    }
}
