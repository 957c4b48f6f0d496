/*
 * Checks how simulator settings are carried over to the simulated ad network, both for values in
 * range and for values that must be refused. No frames are needed, because ApplyTo changes the
 * network held by the services' client directly, so that client has to be set first.
 */
using Vexa.Engine.Network;
using Vexa.Game.Ads;
using Vexa.Game.Tests.Flows;
using Vexa.Template.Ads;

namespace Vexa.Game.Tests.Ads;

public class AdSimulatorSettingsTests
{
    [Fact]
    public void The_settings_set_the_simulated_network_and_take_the_ads_offline_only()
    {
        using var run = new GameRun();
        var services = AdServices.Of(run.World);
        // The lambda looks up services.Reachability at the time of the question, so a provider put
        // there later by ApplyTo still decides the answer.
        services.Client = new AdClient(new SimulatedAdNetwork(new SteppedAdClock(), () => services.Reachability.IsReachable));
        new AdSimulatorSettings { LoadDelaySeconds = 1.5, VideoSeconds = 2, FailureChance = 0.25, NoFillChance = 0.5, Offline = true }.ApplyTo(services);

        var network = services.Client.Network;
        Assert.Equal(TimeSpan.FromSeconds(1.5), network.LoadDelay);
        Assert.Equal(TimeSpan.FromSeconds(2), network.VideoLength);
        Assert.Equal(0.25, network.FailureChance);
        Assert.Equal(0.5, network.NoFillChance);
        Assert.False(network.IsReachable());
        // Offline must stay confined to these ad services; the shared default provider still
        // reports a connection.
        Assert.True(ReachabilityProvider.Default.IsReachable);
    }

    /// <summary>
    /// Values are judged one by one: in the second row the delay of 0.5 is applied although both
    /// chances are refused.
    /// </summary>
    [Theory]
    [InlineData(-1d, 0d, 2d)]
    [InlineData(0.5d, 1.5d, 2d)]
    [InlineData(0.5d, 0d, double.NaN)]
    public void A_value_out_of_range_is_logged_and_the_network_keeps_its_own(double delay, double failure, double noFill)
    {
        using var run = new GameRun();
        using var log = new LogCapture();
        var services = AdServices.Of(run.World);
        services.Client = new AdClient(new SimulatedAdNetwork(new SteppedAdClock()));
        var network = services.Client.Network;
        var (oldDelay, oldFailure, oldNoFill) = (network.LoadDelay, network.FailureChance, network.NoFillChance);

        new AdSimulatorSettings { LoadDelaySeconds = delay, FailureChance = failure, NoFillChance = noFill }.ApplyTo(services);

        Assert.Equal(delay is >= 0 and <= 60 ? TimeSpan.FromSeconds(delay) : oldDelay, network.LoadDelay);
        Assert.Equal(failure is >= 0 and <= 1 ? failure : oldFailure, network.FailureChance);
        // NaN fails both comparisons of the range pattern, so the expected value is the old one.
        Assert.Equal(noFill is >= 0 and <= 1 ? noFill : oldNoFill, network.NoFillChance);
        Assert.Contains(log.Messages, l => l.Contains("is outside", StringComparison.Ordinal));
    }
}
