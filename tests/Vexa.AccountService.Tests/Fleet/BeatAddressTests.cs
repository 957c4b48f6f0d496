/*
 * Checks which addresses a match server may announce in its beat. Each test starts a real service,
 * sends one signed beat as eu-1 through FleetCaller, then reads the live list straight from the
 * database through Live. The refused and accepted beats differ only in the address, so that alone
 * decides the outcome.
 */
using System.Net;
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Storage;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Fleet;

/// <summary>The address a beat carries is the one players are sent to, so it must be one they can reach.</summary>
public sealed class BeatAddressTests
{
    /// <summary>
    /// The key must be the one FleetCaller signs with; otherwise the beat would fail as
    /// unauthorized before its address mattered.
    /// </summary>
    private static void WithServer(AccountServiceOptions o) => o.Fleet.ServerKeys["eu-1"] = FleetCaller.Key;

    [Theory]
    [InlineData("0.0.0.0")]
    [InlineData("::")]
    [InlineData("0:0:0:0:0:0:0:0")]
    public async Task A_beat_naming_the_every_address_wildcard_is_refused_and_lists_nothing(string address)
    {
        await using var service = await TestService.StartAsync(WithServer);
        var caller = new FleetCaller(service.Client, "eu-1", FleetCaller.Key, () => service.Clock.GetUtcNow());

        var (status, answer) = await caller.BeatAsync(new { address, port = 27015, version = "2.4.1", capacity = 32, freePlaces = 32, matches = Array.Empty<object>() });

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("is not one players can reach", answer?.Message ?? "", StringComparison.Ordinal);
        // The answer alone does not show that nothing was stored, so the table is read as well.
        Assert.Empty(await Live(service));
    }

    [Theory]
    [InlineData("10.77.1.1")]
    [InlineData("203.0.113.7")]
    [InlineData("match-eu-1.example")]
    public async Task A_beat_naming_a_reachable_address_is_listed_with_it(string address)
    {
        await using var service = await TestService.StartAsync(WithServer);
        var caller = new FleetCaller(service.Client, "eu-1", FleetCaller.Key, () => service.Clock.GetUtcNow());

        var (status, _) = await caller.BeatAsync(new { address, port = 27015, version = "2.4.1", capacity = 32, freePlaces = 32, matches = Array.Empty<object>() });

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(address, Assert.Single(await Live(service)).Address);
    }

    /// <summary>
    /// Lists servers by the service's clock: the cutoff is now minus DeadAfter, in Unix
    /// milliseconds.
    /// </summary>
    private static Task<List<MatchServerBeat>> Live(TestService service) =>
        service.Database.ReadAsync(s => MatchServersTable.LiveAsync(s,
            (service.Clock.GetUtcNow() - service.Options.Fleet.DeadAfter).ToUnixTimeMilliseconds()));
}
