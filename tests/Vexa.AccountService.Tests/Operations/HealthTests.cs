/*
 * Asks the health endpoints of a started service while what it depends on is up, taken away and
 * brought back. The outage tests follow one order: a healthy start, the database or Redis removed,
 * a probe that must fail, and then, for the database, its return and a probe that must pass. Two
 * of them also read the metrics page, to check that failed probes are counted as errors but a
 * lasting outage only once.
 */
using System.Net;
using Microsoft.Data.Sqlite;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Operations;

/// <summary>/health/live and /health/ready, as a load balancer or an orchestrator asks them.</summary>
public sealed class HealthTests
{
    [Fact]
    public async Task Live_and_ready_answer_200_while_the_database_answers()
    {
        await using var service = await TestService.StartAsync(o => o.BasePath = "/accounts");
        // Resolving "/" against the base address drops its path, so the probes are asked at the
        // root of the host and not under /accounts.
        using var root = new HttpClient { BaseAddress = new Uri(new Uri(service.BaseUrl), "/") };

        var (liveStatus, live) = await GetAsync(root, "health/live");
        var (readyStatus, ready) = await GetAsync(root, "health/ready");

        Assert.Equal((HttpStatusCode.OK, "live"), (liveStatus, live));
        Assert.Equal((HttpStatusCode.OK, "ready\ndatabase: ok\n"), (readyStatus, ready));
    }

    [RedisFact]
    public async Task Ready_asks_the_redis_of_the_shared_limits_and_goes_503_without_it()
    {
        await using var redis = await RedisServer.StartAsync();
        await using var service = await TestService.StartAsync(o =>
        {
            o.RateLimits.Enabled = true;
            o.RateLimits.Redis = redis.Configuration;
        });
        Assert.Equal((HttpStatusCode.OK, "ready\ndatabase: ok\nrate limits (Redis): ok\n"), await GetAsync(service.Client, "health/ready"));

        // Takes Redis away in the middle of the test. The await using above disposes it once more
        // at the end, so DisposeAsync has to bear a second call.
        await redis.DisposeAsync();

        var (status, body) = await GetAsync(service.Client, "health/ready");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        // The text after the colon depends on how the connection failed, so only the fixed
        // beginning is compared, and the next check rules out "ok".
        Assert.StartsWith("not ready\ndatabase: ok\nrate limits (Redis): ", body, StringComparison.Ordinal);
        Assert.DoesNotContain("rate limits (Redis): ok", body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Limits_counted_in_memory_add_no_probe()
    {
        await using var service = await TestService.StartAsync(o => o.RateLimits.Enabled = true);

        Assert.Equal((HttpStatusCode.OK, "ready\ndatabase: ok\n"), await GetAsync(service.Client, "health/ready"));
    }

    [Fact]
    public async Task Ready_goes_503_while_the_sqlite_file_is_away_and_live_stays_200()
    {
        using var folder = new TempFolder();
        // The database gets a folder of its own, so that moving this one folder takes the file and
        // anything SQLite keeps beside it away together.
        var data = Directory.CreateDirectory(folder.File("data")).FullName;
        await using var service = await TestService.StartAsync(o => o.Metrics.Enabled = true,
            $"Data Source={Path.Combine(data, "accounts.db")}", folder);

        // Pooled connections keep the file open. Without this the move could fail, or a probe
        // could go on using the old handle and never notice that the file is gone.
        SqliteConnection.ClearAllPools();
        var away = folder.File("away");
        Directory.Move(data, away);

        var (status, body) = await GetAsync(service.Client, "health/ready");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Equal("not ready\ndatabase: failed (SqliteException)\n", body);
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(service.Client, "health/live")).Status);
        // A second failing probe, so that the two counters part: two errors of the kind
        // "unavailable", but still one outage.
        await GetAsync(service.Client, "health/ready");
        var during = (await GetAsync(service.Client, "metrics")).Body;
        Assert.Contains("vexa_account_database_up 0", during, StringComparison.Ordinal);
        Assert.Contains("vexa_account_database_outages_total 1", during, StringComparison.Ordinal);
        Assert.Contains("vexa_account_database_errors_total{kind=\"unavailable\"} 2", during, StringComparison.Ordinal);

        Directory.Move(away, data);
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(service.Client, "health/ready")).Status);
        Assert.Contains("vexa_account_database_up 1", (await GetAsync(service.Client, "metrics")).Body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_outage_is_counted_once_though_requests_answered_from_memory_come_between_its_failures()
    {
        using var folder = new TempFolder();
        var data = Directory.CreateDirectory(folder.File("data")).FullName;
        await using var service = await TestService.StartAsync(o => o.Metrics.Enabled = true,
            $"Data Source={Path.Combine(data, "accounts.db")}", folder);
        // Loads the ranking while the database is there, so that the loop below can be answered
        // from memory.
        Assert.Equal("009", await service.PostAsync("vx_Ranking.php", ("top", "5")));

        SqliteConnection.ClearAllPools();
        var away = folder.File("away");
        Directory.Move(data, away);
        // Failure and answer from memory take turns three times. If an answer from memory were
        // taken as a sign of recovery, each new failure would open another outage and the counter
        // would read 3.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await GetAsync(service.Client, "health/ready")).Status);
            // The board is still in memory: this answer says nothing of the database.
            Assert.Equal("009", await service.PostAsync("vx_Ranking.php", ("top", "5")));
        }

        var during = (await GetAsync(service.Client, "metrics")).Body;
        Assert.Contains("vexa_account_database_outages_total 1", during, StringComparison.Ordinal);
        Assert.Contains("vexa_account_database_up 0", during, StringComparison.Ordinal);

        Directory.Move(away, data);
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(service.Client, "health/ready")).Status);
        var after = (await GetAsync(service.Client, "metrics")).Body;
        Assert.Contains("vexa_account_database_up 1", after, StringComparison.Ordinal);
        // Recovery sets the gauge back to 1 and leaves the count of outages as it was.
        Assert.Contains("vexa_account_database_outages_total 1", after, StringComparison.Ordinal);
    }

    /// <summary>
    /// Needs a cluster of its own because the server is stopped, which would break other tests on a
    /// shared one.
    /// </summary>
    [OwnPostgresClusterFact]
    public async Task Ready_goes_503_while_the_postgres_server_is_stopped_and_200_when_it_is_back()
    {
        await using var cluster = await PostgresCluster.CreateAsync();
        await using var service = await TestService.StartAsync(connectionString: cluster.ConnectionString);
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(service.Client, "health/ready")).Status);

        await cluster.StopAsync();
        var (status, body) = await GetAsync(service.Client, "health/ready");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.StartsWith("not ready\ndatabase: ", body, StringComparison.Ordinal);
        // The body may name the failure but must not carry over that part of the connection
        // string.
        Assert.DoesNotContain("Password", body, StringComparison.OrdinalIgnoreCase);

        await cluster.StartAsync();
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(service.Client, "health/ready")).Status);
    }

    /// <summary>
    /// Returns the status with the body and does not throw on a 503, which several tests expect.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Body)> GetAsync(HttpClient client, string path)
    {
        using var response = await client.GetAsync(path);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }
}
