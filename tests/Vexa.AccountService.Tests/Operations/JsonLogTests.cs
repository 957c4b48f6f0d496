/*
 * Runs the service through ServiceProcess with JSON logging and metrics switched on by environment
 * variables, sends it five form posts and then examines the output it wrote. The private
 * StartAsync finds a metrics port and starts the service, and PostAsync sends each form and
 * returns the reply. Log lines can arrive after the replies, so RequestEventsAsync must wait for
 * all five request events before anything is compared. The same output is then searched line by
 * line for secrets, and the metrics address is scraped last.
 */
using System.Text.Json;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Operations;

/// <summary>With Accounts__Logging__Json the program logs one JSON object per line, each request with its script, code and time.</summary>
public sealed class JsonLogTests
{
    /// <summary>
    /// The refused sign-in sends this text with an "x" appended, so one search of the log for it
    /// covers the right and the wrong password.
    /// </summary>
    private const string Password = "hunter2-pass";

    [Fact]
    public async Task Every_line_is_one_json_event_and_none_carries_a_secret_a_password_or_a_token()
    {
        using var folder = new TempFolder();
        var (service, metricsPort) = await StartAsync(folder);
        // A deconstructed tuple can't be declared with await using, so this second variable exists
        // to dispose the service. It is declared after the folder and therefore disposed before
        // it.
        await using var _ = service;
        using var client = new HttpClient { BaseAddress = new Uri(service.BaseUrl) };

        // The registration's hash signs name and password joined, "logged" followed by the
        // password; the statistics post further down signs the name alone.
        Assert.Equal("success", await PostAsync(client, "vx_Register.php", ("name", "logged"), ("nick", "Logged"), ("password", Password),
            ("kills", "0"), ("deaths", "0"), ("score", "0"), ("coins", "0"), ("email", "none"), ("multiemail", "0"),
            ("emailVerification", "1"), ("uIP", ""), ("hash", Support.Wire.Sign("logged" + Password))));
        // The sign-in reply is one line of fields parted by "|"; the token is the thirteenth,
        // index 12.
        var token = (await PostAsync(client, "vx_Login.php", ("name", "logged"), ("password", Password))).Split('|')[12];
        Assert.Equal("2", await PostAsync(client, "vx_Login.php", ("name", "logged"), ("password", Password + "x")));
        Assert.Equal("success", await PostAsync(client, "vx_DataBase.php", ("kills", "1"), ("deaths", "0"), ("score", "5"),
            ("name", "logged"), ("typ", "1"), ("hash", Support.Wire.Sign("logged")), ("token", token)));
        Assert.Equal("Missing field: password.", await PostAsync(client, "vx_Login.php", ("name", "logged")));

        var events = await RequestEventsAsync(service, expected: 5);

        // Each post was awaited before the next, so the events must come in the same order. The
        // logged code isn't the reply text: "success" is logged as "ok" and "Missing field:
        // password." as "missing_field", while "2" stays "2".
        Assert.Equal(
            [("vx_Register.php", "ok"), ("vx_Login.php", "ok"), ("vx_Login.php", "2"), ("vx_DataBase.php", "ok"), ("vx_Login.php", "missing_field")],
            events.Select(e => (e.GetProperty("Script").GetString(), e.GetProperty("Code").GetString())));
        Assert.All(events, e => Assert.True(e.GetProperty("ElapsedMs").GetDouble() >= 0));
        // Goes over all the output, not just the request events. A line that isn't JSON makes
        // Parse throw and so fails the test.
        foreach (var line in service.Output)
        {
            using var parsed = JsonDocument.Parse(line);
            Assert.Equal(JsonValueKind.Object, parsed.RootElement.ValueKind);
            Assert.DoesNotContain(Password, line, StringComparison.Ordinal);
            Assert.DoesNotContain(Support.Wire.Secret, line, StringComparison.Ordinal);
            Assert.DoesNotContain(token, line, StringComparison.Ordinal);
        }

        // The program listens for the scrape on an address of its own, and players never see it.
        Assert.NotEqual(metricsPort, new Uri(service.BaseUrl).Port);
        // Just one sign-in was refused with "2", so the counter with that script and code must
        // stand at exactly 1.
        using var scrape = new HttpClient();
        Assert.Contains("vexa_account_requests_total{script=\"vx_Login.php\",code=\"2\"} 1",
            await scrape.GetStringAsync($"http://127.0.0.1:{metricsPort}/metrics"), StringComparison.Ordinal);
    }

    /// <summary>The program with JSON logs and a metrics address; a port found free may be taken by another test meanwhile, then another is tried.</summary>
    private static async Task<(ServiceProcess Service, int MetricsPort)> StartAsync(TempFolder folder)
    {
        // The loop has no end condition: it leaves by the return or by an exception. On the fifth
        // attempt the filter no longer matches, so a port still in use surfaces as the failure;
        // any other startup error surfaces at once.
        for (var attempt = 1; ; attempt++)
        {
            var port = LoopbackPort.Free();
            try
            {
                // In environment variables .NET reads a double underscore as the section
                // separator, so Accounts__Metrics__Url sets Accounts:Metrics:Url.
                return (await ServiceProcess.StartAsync(folder.Path, environment: new Dictionary<string, string>
                {
                    ["Accounts__Logging__Json"] = "true",
                    ["Accounts__Metrics__Enabled"] = "true",
                    ["Accounts__Metrics__Url"] = $"http://127.0.0.1:{port}",
                }), port);
            }
            catch (InvalidOperationException ended) when (attempt < 5 && ended.Message.Contains("address already in use", StringComparison.OrdinalIgnoreCase))
            {
            }
        }
    }

    /// <summary>The request lines, once the service has written as many as expected (it logs from a queue of its own).</summary>
    private static async Task<List<JsonElement>> RequestEventsAsync(ServiceProcess service, int expected)
    {
        // The condition accepts more events than expected. The output is then read afresh, so a
        // surplus event reaches the caller's comparison and fails it there.
        await service.WaitForOutputAsync(lines => RequestEvents(lines).Count >= expected, TimeSpan.FromSeconds(30));
        return RequestEvents(service.Output);
    }

    /// <summary>
    /// Lines that don't begin with "{" are skipped here, which keeps the waiting free of parse
    /// errors. The parsed documents must stay undisposed, because the returned elements still read
    /// from them.
    /// </summary>
    private static List<JsonElement> RequestEvents(IEnumerable<string> lines) =>
        lines.Where(l => l.StartsWith('{'))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("Category").GetString() == "Vexa.AccountService.Requests")
            .Select(e => e.GetProperty("State"))
            .ToList();

    /// <summary>
    /// The reply comes back as text whatever its status, so refusals can be compared just like
    /// successes.
    /// </summary>
    private static async Task<string> PostAsync(HttpClient client, string script, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        using var response = await client.PostAsync(script, content);
        return await response.Content.ReadAsStringAsync();
    }
}
