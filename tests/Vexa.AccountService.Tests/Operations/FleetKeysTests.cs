/*
 * Runs the operator commands that print fleet keys in-process and feeds what they print into a
 * real service. RunAsync captures the exit code and both outputs, Settings turns the printed lines
 * into a lookup, and the first test then beats, takes a ticket and checks it with those values
 * alone. The second test covers the commands' refusals.
 */
using System.Net;
using Microsoft.Extensions.Configuration;
using Vexa.AccountService.Cli;
using Vexa.AccountService.Endpoints;
using Vexa.AccountService.Tests.Fleet;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Operations;

/// <summary>The fleet's keys come from our own command, and what it prints is what the settings take.</summary>
public sealed class FleetKeysTests
{
    /// <summary>
    /// The configuration holds nothing but the given settings, so environment variables or settings
    /// files of the machine running the tests can't change a result.
    /// </summary>
    private static async Task<(int Exit, string Output, string Errors)> RunAsync(Dictionary<string, string?> settings, params string[] args)
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(settings).Build();
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var exit = await OperatorCli.RunAsync(args, output, errors, configuration);
        return (exit, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Reads NAME=VALUE lines and skips those that start with '#'. Splitting stops at the first
    /// '=', so a value that ends in '=' stays whole: "A=b=" gives "A" and "b=". A name printed more
    /// than once gets its values joined by a space. A line without any '=' would make this throw.
    /// </summary>
    private static Dictionary<string, string> Settings(string output) =>
        output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.StartsWith('#'))
            .Select(l => l.Split('=', 2))
            .GroupBy(p => p[0])
            .ToDictionary(g => g.Key, g => g.Select(p => p[1]).ToList() is [var one] ? one : string.Join(' ', g.Select(p => p[1])));

    [Fact]
    public async Task The_printed_keys_run_a_fleet_and_the_public_half_checks_its_tickets()
    {
        using var folder = new TempFolder();
        var (exit, output, _) = await RunAsync(new() { ["ConnectionStrings:Accounts"] = $"Data Source={folder.File("a.db")}" }, "fleet-keys", "--servers", "eu-1,eu-2");
        Assert.Equal(0, exit);
        var printed = Settings(output);
        var ticketKey = printed["Accounts__MatchTicketKey"];
        var eu1 = printed["Accounts__Fleet__ServerKeys__eu-1"];
        Assert.NotEqual(eu1, printed["Accounts__Fleet__ServerKeys__eu-2"]);
        // Looks for the key inside the value, because Settings may have joined several keys under
        // this one name.
        Assert.Contains(eu1, printed["VEXA_MatchServer__FleetKey"], StringComparison.Ordinal);

        await using var service = await TestService.StartAsync(o =>
        {
            o.MatchTicketKey = ticketKey;
            o.Fleet.ServerKeys["eu-1"] = eu1;
            o.Fleet.ServerKeys["eu-2"] = printed["Accounts__Fleet__ServerKeys__eu-2"];
        });
        Assert.Equal(HttpStatusCode.OK, (await new FleetCaller(service.Client, "eu-1", eu1, service.Clock.GetUtcNow).BeatAsync(FleetCaller.Beat(8))).Status);
        var player = await service.NewPlayerAsync("alice");
        var reply = await service.PostAsync("vx_MatchTicket.php", ("hash", Support.Wire.Sign(player.NickName)), ("name", player.NickName),
            ("server", "eu-2"), ("token", player.Token));
        // The printed public half is all that is used to check the ticket, as on a match server
        // that holds no signing key.
        using var publicKey = MatchTicket.ReadPublicKey(printed["VEXA_MatchServer__TicketPublicKey"], out var why);
        Assert.True(publicKey is not null, why);
        // The marker is cut off first, since only the rest is the ticket. Checking it for "eu-2",
        // the name it was asked for, shows that no beat of that server is needed to get one; only
        // eu-1 has beaten.
        Assert.True(MatchTicket.TryVerify(reply[MatchTicketApi.Marker.Length..], publicKey, "eu-2", service.Clock.GetUtcNow(), out _, out why), why);

        // An operator who has the key in the settings prints the public half again.
        var (again, shown, _) = await RunAsync(new()
        {
            ["ConnectionStrings:Accounts"] = $"Data Source={folder.File("a.db")}",
            ["Accounts:MatchTicketKey"] = ticketKey,
        }, "ticket-public-key");
        // With the signing key in the settings the public half is worked out again, and it must
        // equal the one printed beside the new keys.
        Assert.Equal(0, again);
        Assert.Equal("VEXA_MatchServer__TicketPublicKey=" + printed["VEXA_MatchServer__TicketPublicKey"], shown.Trim());
    }

    /// <summary>
    /// A null option means that the command runs without arguments. Both failures end with exit
    /// code 2 and put their reason on the error output.
    /// </summary>
    [Theory]
    [InlineData("fleet-keys", "--servers", "eu-1,bad|name", "does not")]
    [InlineData("ticket-public-key", null, null, "No MatchTicketKey is set")]
    public async Task A_bad_name_or_a_missing_key_is_said_plainly(string command, string? option, string? value, string expected)
    {
        using var folder = new TempFolder();
        var args = option is null ? new[] { command } : [command, option, value!];
        var (exit, _, errors) = await RunAsync(new() { ["ConnectionStrings:Accounts"] = $"Data Source={folder.File("a.db")}" }, args);

        Assert.Equal(2, exit);
        Assert.Contains(expected, errors, StringComparison.Ordinal);
    }
}
