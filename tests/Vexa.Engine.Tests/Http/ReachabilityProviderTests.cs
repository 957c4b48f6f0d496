/*
 * Pins down how the reachability state maps to a yes or no answer, and when a change is announced.
 */
using Vexa.Engine.Network;

namespace Vexa.Engine.Tests.Http;

public sealed class ReachabilityProviderTests
{
    [Theory]
    [InlineData(Reachability.NotReachable, false)]
    [InlineData(Reachability.ViaCarrier, true)]
    [InlineData(Reachability.ViaLocalNetwork, true)]
    public void Any_way_out_counts_as_reachable(Reachability reach, bool reachable) =>
        Assert.Equal(reachable, new ReachabilityProvider(reach).IsReachable);

    [Fact]
    public void A_desktop_starts_on_the_local_network_and_can_be_switched_off()
    {
        var provider = new ReachabilityProvider();
        var seen = new List<Reachability>();
        provider.Changed += seen.Add;

        Assert.Equal(Reachability.ViaLocalNetwork, provider.Current);
        // The same value is assigned twice, yet the list below holds one entry: setting the
        // current value again must not raise the event.
        provider.Current = Reachability.NotReachable;
        provider.Current = Reachability.NotReachable;

        Assert.False(provider.IsReachable);
        Assert.Equal([Reachability.NotReachable], seen);
    }
}
