/*
 * Signs tickets with throwaway P-256 keys and checks what verification hands back: the fields on
 * success, a null ticket and an exact reason on refusal. Verification takes the current time as an
 * argument, and a fixed one is passed, so expiry depends on the offset a test adds and not on the
 * machine's clock. Public keys travel as Base64 text, and one that can't be read gives null and a
 * reason.
 */
using System.Security.Cryptography;

namespace Vexa.Game.Tests.Match.Online;

public sealed class MatchTicketTests
{
    private static readonly DateTimeOffset Now = new(2026, 12, 25, 8, 0, 0, TimeSpan.Zero);

    [Fact]
    public void A_signed_ticket_verifies_with_the_public_key_only()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The non-ASCII letter and the '|' in the nick must survive signing and reading back.
        var text = new MatchTicket(42, "Zoë|x", Now.AddMinutes(2), "arena-1").Sign(key);
        using var publicOnly = MatchTicket.ReadPublicKey(Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()), out var reason);
        Assert.NotNull(publicOnly);

        Assert.True(MatchTicket.TryVerify(text, publicOnly, "arena-1", Now, out var ticket, out reason), reason);
        Assert.Equal((42, "Zoë|x", "arena-1"), (ticket!.AccountId, ticket.Nick, ticket.Audience));
        // A key imported from public key info has no private half, so signing with it throws.
        Assert.ThrowsAny<CryptographicException>(() => publicOnly.SignData([1], HashAlgorithmName.SHA256));
    }

    [Theory]
    [InlineData("expired", "ticket has expired")]
    [InlineData("audience", "ticket is for another match server")]
    [InlineData("other key", "ticket signature does not match")]
    [InlineData("swapped payload", "ticket signature does not match")]
    [InlineData("no dot", "ticket is not payload.signature")]
    [InlineData("not base64", "ticket is not base64url")]
    [InlineData("prefix", "not a match ticket")]
    [InlineData("too long", "not a match ticket")]
    public void A_bad_ticket_is_refused_with_the_reason(string kind, string expected)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var good = new MatchTicket(1, "Bob", Now.AddMinutes(2), "arena").Sign(key);
        // A ticket reads VT1.payload.signature, so Split('.')[1] is the payload: the swapped case
        // puts account 2's payload before account 1's signature. good[4..] drops "VT1.", and the
        // last arm, taken by "too long", passes MaxLength whatever the length of good.
        var text = kind switch
        {
            "expired" => new MatchTicket(1, "Bob", Now - TimeSpan.FromMinutes(1), "arena").Sign(key),
            "audience" => new MatchTicket(1, "Bob", Now.AddMinutes(2), "elsewhere").Sign(key),
            "other key" => new MatchTicket(1, "Bob", Now.AddMinutes(2), "arena").Sign(other),
            "swapped payload" => good.Replace(good.Split('.')[1], new MatchTicket(2, "Admin", Now.AddMinutes(2), "arena").Sign(key).Split('.')[1], StringComparison.Ordinal),
            "no dot" => "VT1.abcdef",
            "not base64" => "VT1.!!!.???",
            "prefix" => "XX1." + good[4..],
            _ => good + new string('A', MatchTicket.MaxLength),
        };
        Assert.False(MatchTicket.TryVerify(text, key, "arena", Now, out var ticket, out var reason));
        Assert.Null(ticket);
        Assert.Equal(expected, reason);
    }

    [Fact]
    public void A_little_clock_difference_is_forgiven()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Ten seconds past expiry is still accepted, while the ticket a minute past it is refused
        // above, so the tolerance lies between the two.
        var text = new MatchTicket(1, "Bob", Now - TimeSpan.FromSeconds(10), "arena").Sign(key);
        Assert.True(MatchTicket.TryVerify(text, key, "arena", Now, out _, out _));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not base64 at all")]
    [InlineData("bm90IGEga2V5")]
    public void An_unreadable_public_key_is_named_not_thrown(string text)
    {
        Assert.Null(MatchTicket.ReadPublicKey(text, out var reason));
        Assert.False(string.IsNullOrEmpty(reason));
    }
}
