/*
 * Scrapes /metrics from running services and looks for exact sample lines after a known series of
 * requests. The three cases of the setting are covered: switched off, served on an address of its
 * own, and sharing the players' port. StartWithMetricsPortAsync supplies a service with a separate
 * port and tries again when that port is lost to another process. The last test starts no service
 * and calls the options check directly with unusable addresses.
 */
using System.Net;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Operations;

/// <summary>/metrics in the Prometheus text format: off unless asked for, and off the players' port when it has its own.</summary>
public sealed class MetricsTests
{
    /// <summary>
    /// Each name must have a TYPE line in the scrape, whether or not the test has given it a
    /// sample. A renamed metric has to be changed here too.
    /// </summary>
    private static readonly string[] Families =
    [
        "vexa_account_requests_total", "vexa_account_refusals_total", "vexa_account_request_duration_seconds",
        "vexa_account_hash_queue_length", "vexa_account_hash_wait_seconds", "vexa_account_hashes_total",
        "vexa_account_database_errors_total", "vexa_account_database_outages_total", "vexa_account_database_up",
        "vexa_account_write_batch_size",
    ];

    [Fact]
    public async Task Metrics_are_not_served_unless_switched_on()
    {
        await using var service = await TestService.StartAsync();

        using var response = await service.Client.GetAsync("/metrics");

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task A_metrics_address_of_its_own_serves_every_family_there_and_nothing_on_the_players_port()
    {
        var (service, port) = await StartWithMetricsPortAsync();
        await using var _ = service;
        // The counts below depend on exactly these calls: one registration and one good sign-in
        // for the new player, one wrong password (2), one unknown name (1) and one save. Another
        // request here would shift them.
        var player = await service.NewPlayerAsync("counted");
        Assert.Equal("2", await service.SignInRawAsync("counted", "wrong-one"));
        Assert.Equal("1", await service.SignInRawAsync("nobody", "secret1"));
        Assert.Equal("success", await service.SaveStatisticsAsync(player, 1, 2, 3));

        using var metrics = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
        var text = await metrics.GetStringAsync("metrics");

        // The space after the name makes it match whole; without it a longer name with the same
        // beginning would pass.
        Assert.All(Families, family => Assert.Contains($"# TYPE {family} ", text, StringComparison.Ordinal));
        Assert.Contains("vexa_account_requests_total{script=\"vx_Login.php\",code=\"ok\"} 1", text, StringComparison.Ordinal);
        Assert.Contains("vexa_account_refusals_total{script=\"vx_Login.php\",code=\"2\"} 1", text, StringComparison.Ordinal);
        Assert.Contains("vexa_account_refusals_total{script=\"vx_Login.php\",code=\"1\"} 1", text, StringComparison.Ordinal);
        Assert.Contains("vexa_account_requests_total{script=\"vx_DataBase.php\",code=\"ok\"} 1", text, StringComparison.Ordinal);
        // The save went through the batched writer: one batch of one write.
        Assert.Contains("vexa_account_write_batch_size_count 1", text, StringComparison.Ordinal);
        Assert.Contains("vexa_account_write_batch_size_sum 1", text, StringComparison.Ordinal);
        // There were three sign-ins but two verifications: the unknown name adds none of this
        // kind.
        Assert.Contains("vexa_account_hashes_total{kind=\"verify\"} 2", text, StringComparison.Ordinal);
        // The +Inf bucket takes in each observation however slow it was, so its count is exact
        // without depending on timing.
        Assert.Contains("vexa_account_request_duration_seconds_bucket{script=\"vx_Register.php\",le=\"+Inf\"} 1", text, StringComparison.Ordinal);
        Assert.DoesNotContain("secret1", text, StringComparison.Ordinal);
        Assert.DoesNotContain(player.Token, text, StringComparison.Ordinal);

        using var onPlayersPort = await service.Client.GetAsync("/metrics");
        Assert.Equal(HttpStatusCode.NotFound, onPlayersPort.StatusCode);
        // The ping shows that the players' port is up and serving, so the 404 above concerns
        // /metrics alone.
        Assert.Equal("pong", await service.GetAsync("ping"));
    }

    [Fact]
    public async Task Switched_on_without_an_address_metrics_share_the_service_port_and_count_refusals_by_name()
    {
        await using var service = await TestService.StartAsync(o => o.Metrics.Enabled = true);
        // The client sees a sentence, while the metric's label carries the short code
        // missing_field.
        Assert.Equal("Missing field: password.", await service.PostAsync("vx_Login.php", ("name", "someone")));

        var text = await service.Client.GetStringAsync("/metrics");

        Assert.Contains("vexa_account_refusals_total{script=\"vx_Login.php\",code=\"missing_field\"} 1", text, StringComparison.Ordinal);
        Assert.Contains("vexa_account_database_up 1", text, StringComparison.Ordinal);
    }

    /// <summary>A port found free can be taken by another test's server before ours binds it; then try another.</summary>
    private static async Task<(TestService Service, int Port)> StartWithMetricsPortAsync()
    {
        // Runs until a start succeeds. The fifth IOException isn't caught and fails the test, as
        // does an exception of another type on any attempt.
        for (var attempt = 1; ; attempt++)
        {
            var port = LoopbackPort.Free();
            try
            {
                // The await has to stay inside the try: returning the bare task would let a failed
                // bind escape the catch.
                return (await TestService.StartAsync(o =>
                {
                    o.Metrics.Enabled = true;
                    o.Metrics.Url = $"http://127.0.0.1:{port}";
                }), port);
            }
            catch (IOException) when (attempt < 5)
            {
            }
        }
    }

    /// <summary>
    /// The four addresses lack a scheme, name no port, ask for port 0 or use https. Port 0 would
    /// let the system pick one that nobody scraping could know beforehand.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:9464")]
    [InlineData("http://127.0.0.1")]
    [InlineData("http://127.0.0.1:0")]
    [InlineData("https://127.0.0.1:9464")]
    public void A_metrics_address_without_a_port_of_its_own_stops_the_start_with_the_setting_named(string url)
    {
        var options = TestService.DefaultOptions("outbox");
        options.Metrics.Enabled = true;
        options.Metrics.Url = url;

        var failed = Assert.Throws<Configuration.ConfigurationException>(() => Configuration.OptionsCheck.ThrowIfInvalid(options));

        // The message must begin with the full configuration key, so the operator sees at once
        // which setting to change.
        Assert.StartsWith("Accounts:Metrics:Url", failed.Message, StringComparison.Ordinal);
    }
}
