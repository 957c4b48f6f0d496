/*
 * Starts the service with different console settings and checks, over plain HTTP without a
 * browser, where the console answers and which settings stop the start. These tests don't derive
 * from ConsoleTest, because each needs to start its own service.
 */
using System.Net;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Console;

/// <summary>Where the console answers: nowhere by default, on its own port when it has one.</summary>
public sealed class ConsoleSettingsTests
{
    [Fact]
    public async Task The_console_is_off_unless_switched_on()
    {
        await using var service = await TestService.StartAsync();
        using var reply = await service.Client.GetAsync("/console/sign-in");
        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
    }

    [Fact]
    public async Task With_an_address_of_its_own_the_console_answers_only_there_and_the_scripts_only_on_theirs()
    {
        // The port is picked before the start because the console's address must be fixed in the
        // options, and the second client needs the same one.
        var port = LoopbackPort.Free();
        await using var service = await TestService.StartAsync(o =>
        {
            o.Console.Enabled = true;
            o.Console.Url = $"http://127.0.0.1:{port}";
        });
        using var console = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };

        using (var page = await console.GetAsync("console/sign-in"))
        {
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            Assert.Contains("Staff sign-in", await page.Content.ReadAsStringAsync(), StringComparison.Ordinal);
            // This header value forbids other pages to show the sign-in page in a frame.
            Assert.Contains("frame-ancestors 'none'", page.Headers.GetValues("Content-Security-Policy").Single(), StringComparison.Ordinal);
        }

        using (var onPlayersPort = await service.Client.GetAsync("/console/sign-in"))
        {
            Assert.Equal(HttpStatusCode.NotFound, onPlayersPort.StatusCode);
        }

        using (var script = await console.GetAsync("vx_Init.php"))
        {
            Assert.Equal(HttpStatusCode.NotFound, script.StatusCode);
        }

        // The script still answers on the players' port, so the 404 above concerns the console's
        // port only.
        Assert.Contains("2.4.1", await service.GetAsync("vx_Init.php"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row spoils one setting: an address without a port, text that is no address, and a
    /// lifetime of zero. An empty lifetime leaves the default in place.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1", "")]
    [InlineData("not an address", "")]
    [InlineData("", "00:00:00")]
    public async Task A_console_setting_that_cannot_work_stops_the_start_with_a_message(string url, string lifetime)
    {
        var error = await Assert.ThrowsAsync<Configuration.ConfigurationException>(() => TestService.StartAsync(o =>
        {
            o.Console.Enabled = true;
            o.Console.Url = url;
            if (lifetime.Length > 0)
            {
                o.Console.SessionLifetime = TimeSpan.Parse(lifetime, System.Globalization.CultureInfo.InvariantCulture);
            }
        }));
        // The message must open with the configuration section, so an operator knows where to
        // look.
        Assert.StartsWith("Accounts:Console", error.Message, StringComparison.Ordinal);
    }
}
