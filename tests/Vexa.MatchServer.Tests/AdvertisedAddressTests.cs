/*
 * Runs MatchServerSettings.Problem over combinations of account service, bind address and public
 * address. Problem returns null when the server may run and a message otherwise, so a refusal is
 * checked by a phrase in it. The last two tests cover a server with no account service configured
 * and a fault in a setting other than the addresses.
 */
namespace Vexa.MatchServer.Tests;

/// <summary>The address a server's beats hand to players is one that works from the players' hosts.</summary>
public sealed class AdvertisedAddressTests
{
    private const string Key = "eu-1-server-key-0123456789";

    public static TheoryData<string, string, string, string?> Cases => new()
    {
        // service, bind address, public address, a word of the refusal (null: the server runs)
        { "http://127.0.0.1:5080/", "127.0.0.1", "", null },
        { "http://127.0.0.1:5080/", "127.0.0.1", "127.0.0.1", null },
        { "http://localhost:5080/", "0.0.0.0", "127.0.0.1", null },
        { "http://10.77.0.10/", "0.0.0.0", "10.77.1.1", null },
        { "http://10.77.0.10/", "10.77.1.1", "", null },
        { "https://accounts.example/", "0.0.0.0", "match-eu-1.example", null },
        { "http://10.77.0.10/", "0.0.0.0", "", "listens on every address" },
        { "http://127.0.0.1:5080/", "0.0.0.0", "", "listens on every address" },
        { "http://10.77.0.10/", "::", "", "listens on every address" },
        { "http://10.77.0.10/", "10.77.1.1", "0.0.0.0", "listens on every address" },
        { "http://10.77.0.10/", "127.0.0.1", "", "loopback" },
        { "http://10.77.0.10/", "0.0.0.0", "127.0.0.1", "loopback" },
        { "https://accounts.example/", "0.0.0.0", "::1", "loopback" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_server_tells_players_only_an_address_they_can_reach(string service, string bind, string publicAddress, string? refusal)
    {
        var settings = new MatchServerSettings { AccountServiceUrl = service, FleetKey = Key, BindAddress = bind, PublicAddress = publicAddress };

        var problem = settings.Problem();

        if (refusal is null)
            Assert.Null(problem);
        else
            Assert.Contains(refusal, problem ?? "", StringComparison.Ordinal);
    }

    [Fact]
    public void A_lone_server_listening_everywhere_needs_no_public_address()
    {
        Assert.Null(new MatchServerSettings { BindAddress = "0.0.0.0" }.Problem());
    }

    [Fact]
    public void A_refused_address_still_leaves_the_other_settings_checked()
    {
        // Bind and public address are a pair the table accepts, so the message has to stem from
        // ReportAttempts.
        var settings = new MatchServerSettings { AccountServiceUrl = "http://10.77.0.10/", FleetKey = Key, BindAddress = "0.0.0.0", PublicAddress = "10.77.1.1", ReportAttempts = 0 };

        Assert.Contains("ReportAttempts", settings.Problem() ?? "", StringComparison.Ordinal);
    }
}
