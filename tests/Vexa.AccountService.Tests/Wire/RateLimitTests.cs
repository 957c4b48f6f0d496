/*
 * Checks the request limits per address and which address a request is counted under. The tests
 * start their own services, because limits have to be switched on with small numbers before the
 * service runs. Requests come from the loopback address, so other callers are imitated with the
 * X-Forwarded-For header, which counts only when the sender is a configured proxy.
 */
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Wire;

public sealed class RateLimitTests
{
    private const string TooMany = "Too many requests from your address, please wait a minute and try again.";

    [Fact]
    public async Task Sign_ins_beyond_the_limit_get_a_readable_refusal_with_status_200()
    {
        await using var service = await TestService.StartAsync(o =>
        {
            o.RateLimits.Enabled = true;
            o.RateLimits.SignInsPerWindow = 3;
        });

        for (var i = 0; i < 3; i++)
        {
            // The answer 1 stands for an unknown name, so failed sign-ins use up the limit too.
            Assert.Equal("1", await service.SignInRawAsync("nobody", "secret1"));
        }

        Assert.Equal(TooMany, await service.SignInRawAsync("nobody", "secret1"));
        // The same address still gets the empty board's answer, so using up the sign-ins doesn't
        // close the other scripts to it.
        Assert.Equal("009", await service.PostAsync("vx_Ranking.php", ("top", "5")));
    }

    [Theory]
    [InlineData("vx_Register.php")]
    [InlineData("vx_ResetPassword.php")]
    public async Task Registration_and_reset_are_limited_per_address(string script)
    {
        await using var service = await TestService.StartAsync(o =>
        {
            o.RateLimits.Enabled = true;
            // Both limits are set to 2, so the same loop fits either script.
            o.RateLimits.RegistrationsPerWindow = 2;
            o.RateLimits.ResetsPerWindow = 2;
        });

        var replies = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            replies.Add(await service.PostAsync(script, ("step", "1")));
        }

        // The form is incomplete and refused anyway, but it counts. The second request is the last
        // one within the limit and must get another refusal than the third.
        Assert.NotEqual(TooMany, replies[1]);
        Assert.Equal(TooMany, replies[2]);
    }

    [Fact]
    public async Task A_forwarded_address_from_an_untrusted_caller_is_ignored()
    {
        await using var service = await TestService.StartAsync(o =>
        {
            o.RateLimits.Enabled = true;
            o.RateLimits.SignInsPerWindow = 2;
        });

        var replies = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // The header names a new address each time. If it were believed, no address would pass
            // 2 sign-ins and the third would not be refused.
            replies.Add(await SignInFromAsync(service, $"198.51.100.{i + 1}"));
        }

        Assert.Equal(TooMany, replies[2]);
        // The reply begins with the address the service took for the caller, here the real one and
        // not the one in the header.
        Assert.Equal("127.0.0.1|2.4.1", await InitFromAsync(service, "198.51.100.7"));
    }

    [Fact]
    public async Task A_forwarded_address_from_a_configured_proxy_counts_as_the_caller()
    {
        await using var service = await TestService.StartAsync(o =>
        {
            o.RateLimits.Enabled = true;
            o.RateLimits.SignInsPerWindow = 2;
            // The one setting that differs from the test above: the loopback address may now speak
            // for others.
            o.TrustedProxies = ["127.0.0.1"];
        });

        // Four sign-ins with a limit of 2 pass only because they are counted under four addresses;
        // counted together, the third would be refused.
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal("1", await SignInFromAsync(service, $"198.51.100.{i + 1}"));
        }

        Assert.Equal("198.51.100.7|2.4.1", await InitFromAsync(service, "198.51.100.7"));
    }

    /// <summary>
    /// Builds the message by hand so that the header belongs to this request alone and doesn't stay
    /// on the client shared by the whole test.
    /// </summary>
    private static async Task<string> SignInFromAsync(TestService service, string forwardedFor)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "vx_Login.php")
        {
            Content = new FormUrlEncodedContent([new("name", "nobody"), new("password", "secret1")]),
        };
        request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var response = await service.Client.SendAsync(request);
        return await response.Content.ReadAsStringAsync();
    }

    private static async Task<string> InitFromAsync(TestService service, string forwardedFor)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "vx_Init.php");
        request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var response = await service.Client.SendAsync(request);
        return await response.Content.ReadAsStringAsync();
    }
}
