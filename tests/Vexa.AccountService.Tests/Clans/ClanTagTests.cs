/*
 * Checks that clan membership reaches the two replies outside the clan script that carry it. The
 * tests start a service with a known ticket key, change memberships through the clan requests, and
 * then read the result as its receiver would: the ticket is verified with the public key and its
 * tag compared, and the sign-in reply is split into fields. A player without a clan must get the
 * shorter form of both, not one with empty clan fields.
 */
using Vexa.AccountService.Endpoints;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Clans;

/// <summary>Where a player's clan leaves the clan script: the sign-in reply and the match ticket.</summary>
public sealed class ClanTagTests
{
    /// <summary>
    /// Shared by the service, which gets it as its option, and by TicketOfAsync, which derives the
    /// public key from it. The two must be the same or no ticket verifies.
    /// </summary>
    private readonly string _key = MatchTicketApi.NewKeyText();

    private Task<TestService> StartAsync(StoreKind kind) => ClanCalls.StartAsync(kind, o => o.MatchTicketKey = _key);

    /// <summary>
    /// Unlike the clan requests, this one signs and sends the nickname, not the login name, and no
    /// type number is part of the hash.
    /// </summary>
    private static Task<string> AskTicketAsync(TestService service, SignedInPlayer player) =>
        service.PostAsync("vx_MatchTicket.php",
            ("hash", Support.Wire.Sign(player.NickName)), ("name", player.NickName), ("server", MatchTicketApi.LoneServerName), ("token", player.Token));

    /// <summary>The ticket a match server reads out of the reply, checked with the public key only.</summary>
    private async Task<MatchTicket> TicketOfAsync(TestService service, SignedInPlayer player)
    {
        var reply = await AskTicketAsync(service, player);
        Assert.StartsWith(MatchTicketApi.Marker, reply, StringComparison.Ordinal);
        using var publicKey = MatchTicket.ReadPublicKey(MatchTicketApi.PublicKeyTextOf(_key), out _)!;
        // The marker is cut off before verifying. The time comes from the service's own clock, so
        // the check doesn't depend on the machine's time, and the reason is shown if it fails.
        Assert.True(MatchTicket.TryVerify(reply[MatchTicketApi.Marker.Length..], publicKey, MatchTicketApi.LoneServerName, service.Clock.GetUtcNow(), out var ticket, out var why), why);
        return ticket!;
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task A_members_ticket_carries_the_clans_tag_as_it_stands_when_the_ticket_is_made(StoreKind kind)
    {
        await using var service = await StartAsync(kind);
        var ann = await service.NewPlayerAsync("ann");
        var bob = await service.NewPlayerAsync("bob");
        var id = await service.CreateClanAsync(ann, "Night Owls", "OWL");
        Assert.Equal("success|joined", await service.JoinAsync(bob, id));

        var leaders = await TicketOfAsync(service, ann);
        Assert.Equal(("ann_n", "OWL"), (leaders.Nick, leaders.Tag));
        // An ordinary member's ticket has the tag too, not only the leader's.
        Assert.Equal("OWL", (await TicketOfAsync(service, bob)).Tag);

        Assert.StartsWith("success", await service.ClanAsync(bob, ClanRequestType.Leave), StringComparison.Ordinal);
        // A new ticket is asked for after leaving, and it reflects the change at once.
        Assert.Equal(string.Empty, (await TicketOfAsync(service, bob)).Tag);
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task A_player_without_a_clan_gets_a_ticket_without_a_tag(StoreKind kind)
    {
        await using var service = await StartAsync(kind);
        var cat = await service.NewPlayerAsync("cat");

        // The raw reply is kept for the payload check below; TicketOfAsync asks for another ticket
        // of its own.
        var reply = await AskTicketAsync(service, cat);

        Assert.Equal(string.Empty, (await TicketOfAsync(service, cat)).Tag);
        // Nothing of a tag in the payload at all: the ticket is as long as before clans.
        var payload = System.Buffers.Text.Base64Url.DecodeFromChars(reply[(MatchTicketApi.Marker.Length + MatchTicket.Prefix.Length)..].Split('.')[0]);
        // The payload is the Base64Url text between the prefix and the first dot. An empty tag on
        // the parsed ticket would not show whether the field was left out, so the text itself is
        // searched.
        Assert.DoesNotContain("tag", System.Text.Encoding.UTF8.GetString(payload), StringComparison.Ordinal);
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task The_sign_in_reply_of_a_member_goes_on_with_the_clans_name_and_tag(StoreKind kind)
    {
        await using var service = await StartAsync(kind);
        var ann = await service.NewPlayerAsync("ann");
        // Cat stays without a clan, to compare with ann's reply.
        await service.NewPlayerAsync("cat");
        await service.CreateClanAsync(ann, "Night Owls", "OWL");

        var member = (await service.SignInRawAsync("ann", "secret1")).Split('|');
        var clanless = (await service.SignInRawAsync("cat", "secret1")).Split('|');

        // The clan's name and tag make the reply longer for a member; a player without a clan gets
        // the plain field count.
        Assert.Equal(SignInFields.CountWithClan, member.Length);
        Assert.Equal(("Night Owls", "OWL"), (member[SignInFields.ClanName], member[SignInFields.ClanTag]));
        Assert.Equal(SignInFields.Count, clanless.Length);
    }
}
