/*
 * Checks how the ad client starts up and what it reports. Each test builds an AdRig without
 * initialising it and calls Initialise itself. The report comes only when the rig's clock is
 * stepped past the network's start-up delay, so tests can look at the client before and after it.
 */
using Vexa.Template.Ads;

namespace Vexa.Template.Tests.Ads;

public class AdClientStartUpTests
{
    [Fact]
    public void Start_up_reports_ready_after_its_delay()
    {
        using var rig = new AdRig(initialise: false);
        AdClientStatus? status = null;

        rig.Client.Initialise("app~1", s => status = s);
        Assert.True(rig.Client.IsInitialised);
        // The client already counts as initialised here, while its report still waits for the
        // clock.
        Assert.Null(status);

        rig.Clock.Step(rig.Network.StartUpDelay);
        Assert.Equal(new AdClientStatus(true, AdClient.ReadyDescription), status);
        Assert.Equal("app~1", rig.Client.AppId);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void Start_up_without_an_application_id_fails_and_loads_stay_refused(string appId)
    {
        using var rig = new AdRig(initialise: false);
        AdClientStatus? status = null;

        rig.Client.Initialise(appId, s => status = s);
        rig.Clock.Step(rig.Network.StartUpDelay);
        rig.LoadedInterstitial();

        Assert.Equal(new AdClientStatus(false, AdClient.MissingAppIdDescription), status);
        Assert.False(rig.Client.IsInitialised);
        // Single also proves that the refused load raised exactly one event.
        Assert.Equal(AdErrorCode.NotInitialised, ((AdFailedEventArgs)rig.Recorder.Events.Single().Args!).Code);
    }

    [Fact]
    public void Loads_may_start_before_the_start_up_report()
    {
        using var rig = new AdRig(initialise: false);
        // Set before Initialise, so that the report lies five seconds ahead when the load is asked
        // for.
        rig.Network.StartUpDelay = TimeSpan.FromSeconds(5);
        rig.Client.Initialise("app~1", _ => { });

        rig.LoadedInterstitial();

        Assert.Equal(["loaded"], rig.Recorder.Names);
    }

    [Fact]
    public void Every_start_up_call_gets_its_report()
    {
        using var rig = new AdRig(initialise: false);
        var reports = 0;

        rig.Client.Initialise("app~1", _ => reports++);
        rig.Client.Initialise("app~1", _ => reports++);
        rig.Clock.Step(rig.Network.StartUpDelay);

        // Repeating the call with the same id must not swallow the second callback.
        Assert.Equal(2, reports);
    }
}
