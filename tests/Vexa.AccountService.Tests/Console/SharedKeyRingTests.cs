/*
 * Checks that service instances sharing a database and a key ring secret accept each other's
 * sign-in cookies and form tokens, and that the keys lie encrypted in that database. The main test
 * carries one cookie jar between two instances, then tries a third with a different secret.
 * Smaller tests cover the start-up log, the minimum length of the secret and the cipher itself.
 * The helpers at the end send plain HTTP requests, take the form token out of a page and post it
 * back.
 */
using System.Net;
using System.Text.RegularExpressions;
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Console.KeyRing;
using Vexa.AccountService.Endpoints;
using Vexa.AccountService.Storage;
using Vexa.AccountService.Tests.Fleet;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Console;

/// <summary>
/// Two instances of the service on one database, as behind a balancer: with the key ring secret, a
/// staff sign-in and its forms made on one are taken by the other, and the keys are stored sealed.
/// </summary>
public sealed partial class SharedKeyRingTests
{
    private const string Secret = "ring-secret-for-the-tests-0123";

    /// <summary>
    /// Callers wrap this in a lambda because a method with an optional parameter can't be passed
    /// directly as a one-argument delegate. The fleet key is there for the server beat in the first
    /// test.
    /// </summary>
    private static void Shared(AccountServiceOptions options, string secret = Secret)
    {
        options.Console.Enabled = true;
        options.Console.KeyRingSecret = secret;
        options.Fleet.ServerKeys["eu-1"] = FleetCaller.Key;
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task A_sign_in_made_on_one_instance_is_taken_by_the_other_and_the_stored_keys_are_sealed(StoreKind kind)
    {
        await using var pair = await ServicePair.StartAsync(kind, o => Shared(o));
        Assert.Equal("success", await pair.First.RegisterAsync("chief", "chief_n", "staff-pass-1"));
        // Registering makes an ordinary player, so the role has to be set before the console will
        // let the account in.
        await pair.First.Database.WriteAsync(s => AccountsTable.SetRoleAsync(s, "chief", AccountRole.Admin));
        using var browser = new CookieBrowser();

        // The page must be fetched before posting: it sets the antiforgery cookie in the jar and
        // holds the form token that goes with it.
        var signIn = await browser.GetAsync(pair.First, "/console/sign-in");
        using (var signedIn = await browser.PostAsync(pair.First, "/console/sign-in", FormToken(signIn),
            ("login", "chief"), ("password", "staff-pass-1"), ("returnUrl", "/console/fleet")))
        {
            Assert.Equal(HttpStatusCode.Redirect, signedIn.StatusCode);
        }

        // The other instance reads the cookie with the same keys.
        var fleetThere = await browser.GetAsync(pair.Second, "/console/fleet");
        // GetAsync insists on status 200, so a redirect to the sign-in page would already have
        // failed there.
        Assert.Contains("chief (Administrator)", fleetThere, StringComparison.Ordinal);

        // A form the first instance gave is taken by the second, and the change counts on the first.
        var fleetHere = await browser.GetAsync(pair.First, "/console/fleet");
        using (var changed = await browser.PostAsync(pair.Second, "/console/fleet?handler=SetSetting", FormToken(fleetHere),
            ("name", "HeartbeatInterval"), ("value", "9")))
        {
            Assert.Equal(HttpStatusCode.Redirect, changed.StatusCode);
        }

        // An instance keeps the fleet settings it has read for CacheFor. Without this step the
        // first one could still answer with the old interval instead of the 9 saved through the
        // second.
        pair.First.Clock.Advance(EffectiveFleet.CacheFor);
        var server = new FleetCaller(pair.First.Client, "eu-1", FleetCaller.Key, () => pair.First.Clock.GetUtcNow());
        Assert.Equal(9, (await server.BeatAsync(FleetCaller.Beat())).Answer!.HeartbeatSeconds);

        var stored = await pair.First.Database.ReadAsync(KeyRingTable.ListAsync);
        Assert.NotEmpty(stored);
        Assert.All(stored, row =>
        {
            // Each stored row must hold the encryptor's element, and the checks below make sure
            // that the plain key XML isn't there beside it.
            Assert.Contains("<" + KeyRingEncryptor.ElementName, row.Xml, StringComparison.Ordinal);
            // The key's own secret is never there in the clear.
            Assert.DoesNotContain("masterKey", row.Xml, StringComparison.Ordinal);
            Assert.DoesNotContain("<value>", row.Xml, StringComparison.Ordinal);
        });

        // An instance with another secret can't open the ring: its staff must sign in there again.
        await using var stranger = await TestService.StartAsync(o => Shared(o, "some-other-ring-secret-4567"), pair.First.ConnectionString,
            clock: pair.First.Clock);
        using (var refused = await browser.SendAsync(stranger, "/console/fleet"))
        {
            Assert.Equal(HttpStatusCode.Redirect, refused.StatusCode);
            Assert.Contains("/console/sign-in", refused.Headers.Location!.ToString(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task The_log_says_where_the_keys_are_kept_and_never_holds_the_secret()
    {
        var shared = new CapturedLog();
        // Starting and stopping is all that is needed. The log is read after the service has been
        // disposed of, so lines written while it stops are searched for the secret too.
        await using (await TestService.StartAsync(o => Shared(o), log: shared))
        {
        }

        Assert.Contains(shared.Lines, l => l.Contains("sign-in keys are kept in the database", StringComparison.Ordinal));
        Assert.DoesNotContain(shared.Lines, l => l.Contains(Secret, StringComparison.Ordinal));

        var alone = new CapturedLog();
        await using (await TestService.StartAsync(o => o.Console.Enabled = true, log: alone))
        {
        }

        Assert.Contains(alone.Lines, l => l.Contains("sign-in keys are kept by this instance alone", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_short_secret_stops_the_start()
    {
        // Five characters against a minimum of 16. The start has to fail outright, with a message
        // that names the setting but doesn't repeat its value.
        var failed = await Assert.ThrowsAsync<ConfigurationException>(() => TestService.StartAsync(o => Shared(o, "short")));
        Assert.Equal("Accounts:Console:KeyRingSecret is shorter than 16 characters.", failed.Message);
    }

    [Fact]
    public void A_sealed_key_opens_only_with_its_own_secret_and_unchanged()
    {
        var cipher = new KeyRingCipher(Secret);
        var sealedText = cipher.Seal("<masterKey><value>abc</value></masterKey>");

        Assert.Equal("<masterKey><value>abc</value></masterKey>", cipher.Open(sealedText));
        // Sealing the same text twice gives different results, so sealed texts can't be compared
        // to tell whether two keys are equal.
        Assert.NotEqual(sealedText, cipher.Seal("<masterKey><value>abc</value></masterKey>"));
        Assert.Throws<System.Security.Cryptography.CryptographicException>(() => new KeyRingCipher("another-secret-of-16+").Open(sealedText));
        var bytes = Convert.FromBase64String(sealedText);
        // Flips one bit in the last byte, which must make opening fail instead of giving altered
        // text. Input that isn't base64 has to raise the same exception type, so a caller has one
        // kind of failure to handle.
        bytes[^1] ^= 1;
        Assert.Throws<System.Security.Cryptography.CryptographicException>(() => cipher.Open(Convert.ToBase64String(bytes)));
        Assert.Throws<System.Security.Cryptography.CryptographicException>(() => cipher.Open("not base 64!"));
    }

    /// <summary>
    /// The token sits HTML-encoded in an attribute and must be decoded before it is posted. A page
    /// without one throws here, which is clearer than a refused post later.
    /// </summary>
    private static string FormToken(string page) =>
        TokenField().Match(page) is { Success: true } found ? WebUtility.HtmlDecode(found.Groups[1].Value) : throw new InvalidOperationException("The page has no form token.");

    /// <summary>
    /// Expects the name before the value within one input tag, since [^&gt;]* can't run past the
    /// tag's end. Group 1 is the token.
    /// </summary>
    [GeneratedRegex("<input[^>]*name=\"__RequestVerificationToken\"[^>]*value=\"([^\"]+)\"")]
    private static partial Regex TokenField();

    /// <summary>One cookie jar across the instances, as a browser that a balancer sends now here, now there.</summary>
    private sealed class CookieBrowser : IDisposable
    {
        /// <summary>
        /// The container files cookies by host and path, not by port, so instances on the same host
        /// get the same ones. Redirects aren't followed, which lets the tests check the redirect
        /// itself.
        /// </summary>
        private readonly HttpClientHandler handler = new() { CookieContainer = new CookieContainer(), AllowAutoRedirect = false };

        public async Task<HttpResponseMessage> SendAsync(TestService to, string path, HttpContent? form = null)
        {
            // A client is made for each request because the base address changes with the
            // instance. It must not dispose of the handler, which holds the cookies. The base
            // address is cut to scheme, host and port since the paths start at the root.
            using var client = new HttpClient(handler, disposeHandler: false) { BaseAddress = new Uri(new Uri(to.BaseUrl).GetLeftPart(UriPartial.Authority)) };
            return form is null ? await client.GetAsync(path) : await client.PostAsync(path, form);
        }

        public async Task<string> GetAsync(TestService to, string path)
        {
            using var reply = await SendAsync(to, path);
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
            return await reply.Content.ReadAsStringAsync();
        }

        public async Task<HttpResponseMessage> PostAsync(TestService to, string path, string token, params (string Name, string Value)[] fields)
        {
            using var form = new FormUrlEncodedContent(fields.Append((Name: "__RequestVerificationToken", Value: token))
                .Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
            // Awaited here and not handed back as a task, because the form would otherwise be
            // disposed of while it is still being sent.
            return await SendAsync(to, path, form);
        }

        public void Dispose() => handler.Dispose();
    }
}
