using Vexa.AccountService.Configuration;
using Vexa.AccountService.Endpoints;
using Vexa.AccountService.Protocol;

namespace Vexa.AccountService.Tests.Wire;

/// <summary>The registration rules on their own, without a service around them.</summary>
public sealed class RegistrationPolicyTests
{
    [Theory]
    [InlineData("player@example.com", true)]
    [InlineData("first.last+tag@mail.example.co.uk", true)]
    [InlineData("two..dots@example.com", false)]
    [InlineData("player@example.com\n", false)]
    public void Addresses_are_told_apart_by_their_shape(string email, bool ok) =>
        Assert.Equal(ok, RegistrationPolicy.IsEmail(email));

    // Long input is matched in time linear in its length: no time limit that a busy machine could
    // overrun, and nothing a crafted address could stall.
    [Fact]
    public void A_very_long_address_is_answered_and_a_long_valid_one_passes()
    {
        var local = string.Join(".", Enumerable.Repeat("a1", 4000));
        Assert.True(RegistrationPolicy.IsEmail(local + "@example.com"));
        Assert.False(RegistrationPolicy.IsEmail(local + "@" + new string('b', 20_000) + "-"));
    }

    [Fact]
    public void A_name_pattern_only_the_backtracking_engine_knows_still_checks_names()
    {
        // A back reference: the first two letters must be the same.
        var policy = new RegistrationPolicy(new RegistrationOptions { LoginNamePattern = @"^(\w)\1\w*\z" });

        Assert.Null(policy.CheckNames("aabc", "Nick"));
        Assert.Same(Refusal.BadName, policy.CheckNames("abcd", "Nick"));
    }
}
