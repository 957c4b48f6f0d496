/*
 * Follows match tickets from the request to vx_MatchTicket.php through to the check a match server
 * makes with the public key. The shared service gets a fresh key and a fleet of two servers in
 * Configure, and SetUpAsync signs in the player that AskAsync asks for. AskAsync sends a valid
 * request unless an argument spoils one part of it. Tests that need a service without a fleet or
 * without a key start their own.
 */
using System.Security.Cryptography;
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Endpoints;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Wire;

public sealed class MatchTicketTests : LoopbackServiceTest
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each has its own key; as a field initialiser
    /// it is set before Configure reads it.
    /// </summary>
    private readonly string _key = MatchTicketApi.NewKeyText();
    private SignedInPlayer player = null!;

    protected override void Configure(AccountServiceOptions options)
    {
        options.MatchTicketKey = _key;
        options.Fleet.ServerKeys["arena-1"] = "arena-1-server-key-0123456789";
        options.Fleet.ServerKeys["arena-2"] = "arena-2-server-key-0123456789";
    }

    protected override async Task SetUpAsync() => player = await Service.NewPlayerAsync("fighter", nick: "Fighter");

    /// <summary>
    /// A given nick is used for both the name and the signature, so the signature still matches and
    /// only the account is unknown. A given secret spoils the signature alone.
    /// </summary>
    private Task<string> AskAsync(string? token = null, string server = "arena-1", string? nick = null, string secret = Support.Wire.Secret) =>
        Service.PostAsync("vx_MatchTicket.php",
            ("hash", Support.Wire.Sign(nick ?? player.NickName, secret)), ("name", nick ?? player.NickName), ("server", server), ("token", token ?? player.Token));

    [Fact]
    public async Task A_signed_in_player_gets_a_ticket_that_a_match_server_verifies_with_the_public_key()
    {
        var reply = await AskAsync();

        Assert.StartsWith(MatchTicketApi.Marker, reply, StringComparison.Ordinal);
        // Verification uses only the public half derived from the key, which is what a match
        // server would hold.
        using var publicKey = MatchTicket.ReadPublicKey(MatchTicketApi.PublicKeyTextOf(_key), out _);
        Assert.NotNull(publicKey);
        Assert.True(MatchTicket.TryVerify(reply[MatchTicketApi.Marker.Length..], publicKey, "arena-1", Service.Clock.GetUtcNow(), out var ticket, out var reason), reason);
        Assert.Equal((player.Id, "Fighter"), (ticket!.AccountId, ticket.Nick));
        // The clock stands still between the request and this check, so the remaining time is
        // exactly what the service granted.
        Assert.InRange(ticket.ExpiresAt - Service.Clock.GetUtcNow(), TimeSpan.FromSeconds(60), MatchTicketApi.Lifetime);
        // The same ticket fails under the other server's name, although that server is in the
        // fleet too: a ticket is bound to the one it was asked for.
        Assert.False(MatchTicket.TryVerify(reply[MatchTicketApi.Marker.Length..], publicKey, "arena-2", Service.Clock.GetUtcNow(), out _, out _));
    }

    [Theory]
    [InlineData("token", "Your session has ended, please sign in again.")]
    [InlineData("hash", "The request signature does not match.")]
    [InlineData("nick", "8")]
    public async Task A_request_without_a_live_session_or_signature_gets_no_ticket(string broken, string refusal)
    {
        var reply = broken switch
        {
            "token" => await AskAsync(token: "not-a-session"),
            "hash" => await AskAsync(secret: "other-secret"),
            _ => await AskAsync(nick: "Nobody"),
        };

        Assert.Equal(refusal, reply);
    }

    /// <summary>
    /// Names must match exactly: the cases are an unknown server, a name with a further field
    /// smuggled in behind "|", different case and a trailing space.
    /// </summary>
    [Theory]
    [InlineData("arena-9")]
    [InlineData("arena-1|aid=2")]
    [InlineData("ARENA-1")]
    [InlineData("arena-1 ")]
    public async Task A_ticket_is_made_out_only_to_a_server_of_the_fleet(string server)
    {
        var reply = await AskAsync(server: server);

        Assert.Equal("There is no match server of that name on this service.", reply);
    }

    [Fact]
    public async Task A_service_without_a_fleet_makes_tickets_out_to_the_lone_servers_default_name_only()
    {
        // Has the key but no ServerKeys. The player must be made on this instance, because it has
        // its own database and sessions.
        await using var lone = await TestService.StartAsync(o => o.MatchTicketKey = _key);
        var someone = await lone.NewPlayerAsync("lonely", nick: "Lonely");

        Task<string> Ask(string server) => lone.PostAsync("vx_MatchTicket.php",
            ("hash", Support.Wire.Sign("Lonely")), ("name", "Lonely"), ("server", server), ("token", someone.Token));

        Assert.StartsWith(MatchTicketApi.Marker, await Ask(MatchTicketApi.LoneServerName), StringComparison.Ordinal);
        Assert.Equal("There is no match server of that name on this service.", await Ask("srv-a|aid=2"));
        Assert.Equal("There is no match server of that name on this service.", await Ask("arena-1"));
    }

    [Fact]
    public async Task A_service_without_the_key_says_online_play_is_off()
    {
        // The default options set no key. No fleet is set either, yet the reply speaks of the
        // setup and not of an unknown server, so the missing key is reported first.
        await using var bare = await TestService.StartAsync();
        var someone = await bare.NewPlayerAsync("lonely", nick: "Lonely");
        var reply = await bare.PostAsync("vx_MatchTicket.php",
            ("hash", Support.Wire.Sign("Lonely")), ("name", "Lonely"), ("server", "arena-1"), ("token", someone.Token));

        Assert.Equal("Online matches are not set up on this service.", reply);
    }

    [Fact]
    public void A_new_key_is_a_private_P256_key()
    {
        using var key = ECDsa.Create();
        // The import throws unless the text is Base64 of a PKCS#8 private key.
        key.ImportPkcs8PrivateKey(Convert.FromBase64String(_key), out _);
        Assert.Equal(256, key.KeySize);
        Assert.NotEqual(_key, MatchTicketApi.NewKeyText());
    }
}
