/*
 * Pins down which base addresses PublicLinks.LeadNowhere reports as useless in a link: those that
 * mean "listen on every interface", with or without a path, but not loopback or a named host.
 */
using Vexa.AccountService.Endpoints;

namespace Vexa.AccountService.Tests.Operations;

public sealed class PublicLinkTests
{
    [Theory]
    [InlineData("http://0.0.0.0:5080", true)]
    [InlineData("http://[::]:5080/accounts", true)]
    [InlineData("http://*:5080", true)]
    [InlineData("http://+:5080", true)]
    [InlineData("http://127.0.0.1:5080", false)]
    [InlineData("http://[::1]:5080", false)]
    [InlineData("https://accounts.vexa.example/accounts", false)]
    [InlineData("http://192.0.2.10", false)]
    public void A_link_to_an_every_interface_address_leads_nowhere(string baseUrl, bool nowhere) =>
        Assert.Equal(nowhere, PublicLinks.LeadNowhere(baseUrl));
}
