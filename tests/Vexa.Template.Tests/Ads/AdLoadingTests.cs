/*
 * Checks the life of a load: when it is answered, what the network records, and which conditions
 * make it fail. Most tests create an ad on an AdRig, start a load, step the clock by the load
 * delay and compare the recorded event names. The simulated network decides the outcome from
 * scripted results, failure chances and a reachability check. An ad has at most one load under
 * way, so loops step the clock to an answer before they load again.
 */
using Vexa.Template.Ads;

namespace Vexa.Template.Tests.Ads;

public class AdLoadingTests
{
    [Fact]
    public void Load_answers_only_after_the_network_delay()
    {
        using var rig = new AdRig();
        var ad = rig.Client.CreateInterstitial(AdRig.UnitId);
        rig.Recorder.Listen(ad);

        ad.Load(AdRig.Request);
        // The rig's delay is one second, so this stops a millisecond short of the answer.
        rig.Clock.Step(0.999);
        Assert.Empty(rig.Recorder.Names);
        Assert.True(ad.IsLoading);
        Assert.False(ad.IsLoaded);

        // Brings the total to exactly one second: a load is answered when its delay is reached,
        // not only once it is passed.
        rig.Clock.Step(0.001);
        Assert.Equal(["loaded"], rig.Recorder.Names);
        Assert.True(ad.IsLoaded);
        Assert.False(ad.IsLoading);
    }

    [Fact]
    public void Every_load_is_recorded_with_its_kind_unit_and_request()
    {
        using var rig = new AdRig();
        var request = new AdLoadRequestBuilder().AddKeyword("game").Build();

        // The clock is not stepped in this test, so a load must be recorded when it is requested,
        // not when it is answered.
        rig.Client.CreateInterstitial("unit/i").Load(request);
        rig.Client.RewardedVideo.Load(AdLoadRequest.Plain, "unit/r");
        rig.Client.CreateBanner("unit/b", BannerFormat.Standard, BannerPlacement.Top).Load(request);

        // Records compare by value, so kind, unit and request must all match, in the order in
        // which the loads were made.
        Assert.Equal(
            [
                new AdLoadRecord(AdKind.Interstitial, "unit/i", request),
                new AdLoadRecord(AdKind.RewardedVideo, "unit/r", AdLoadRequest.Plain),
                new AdLoadRecord(AdKind.Banner, "unit/b", request),
            ],
            rig.Network.Loads);
    }

    [Theory]
    [InlineData(AdLoadOutcome.NoFill, AdErrorCode.NoFill, AdErrorMessages.NoFill)]
    [InlineData(AdLoadOutcome.Error, AdErrorCode.InternalError, AdErrorMessages.Internal)]
    public void Scripted_outcome_fails_the_next_load_with_its_message(AdLoadOutcome outcome, AdErrorCode code, string message)
    {
        using var rig = new AdRig();
        rig.Network.ScriptNextLoads(outcome);

        // Loads and steps the clock whatever the outcome, so despite the helper's name the ad it
        // returns here has failed. The script has to be set before this call to apply to its load.
        var ad = rig.LoadedInterstitial();

        // Single also proves that a failed load raises one event only, with no "loaded" beside it.
        var failed = Assert.IsType<AdFailedEventArgs>(Assert.Single(rig.Recorder.Events).Args);
        Assert.Equal(code, failed.Code);
        Assert.Equal(message, failed.Message);
        Assert.False(ad.IsLoaded);

        // The script is used up: the chances (none here) apply again.
        rig.Recorder.Clear();
        ad.Load(AdRig.Request);
        rig.Clock.Step(rig.Network.LoadDelay);
        Assert.Equal(["loaded"], rig.Recorder.Names);
    }

    [Fact]
    public void Scripted_outcomes_are_used_in_order()
    {
        using var rig = new AdRig();
        rig.Network.ScriptNextLoads(AdLoadOutcome.Error, AdLoadOutcome.NoFill, AdLoadOutcome.Fill);
        var ad = rig.Client.CreateInterstitial(AdRig.UnitId);
        rig.Recorder.Listen(ad);

        // Each pass takes one scripted outcome and waits for its answer. Loading again without the
        // step would drop the pending load and its event.
        for (var i = 0; i < 3; i++)
        {
            ad.Load(AdRig.Request);
            rig.Clock.Step(rig.Network.LoadDelay);
        }

        Assert.Equal(
            ["failed: " + AdErrorMessages.Internal, "failed: " + AdErrorMessages.NoFill, "loaded"],
            rig.Recorder.Names);
    }

    /// <summary>
    /// A chance of 1 with the other at 0 leaves no room for luck, so five loads in a row must fail
    /// with the matching code.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0.0, AdErrorCode.InternalError)]
    [InlineData(0.0, 1.0, AdErrorCode.NoFill)]
    public void Certain_chance_fails_every_load(double failure, double noFill, AdErrorCode code)
    {
        using var rig = new AdRig();
        rig.Network.FailureChance = failure;
        rig.Network.NoFillChance = noFill;
        var ad = rig.Client.CreateInterstitial(AdRig.UnitId);
        rig.Recorder.Listen(ad);

        for (var i = 0; i < 5; i++)
        {
            ad.Load(AdRig.Request);
            rig.Clock.Step(rig.Network.LoadDelay);
        }

        Assert.Equal(5, rig.Recorder.Events.Count);
        Assert.All(rig.Recorder.Events, e => Assert.Equal(code, ((AdFailedEventArgs)e.Args!).Code));
    }

    [Fact]
    public void Partial_chances_mix_fills_and_failures()
    {
        using var rig = new AdRig();
        rig.Network.FailureChance = 0.3;
        rig.Network.NoFillChance = 0.3;
        var ad = rig.Client.CreateInterstitial(AdRig.UnitId);
        rig.Recorder.Listen(ad);

        // Enough passes to make a missing outcome very unlikely. With independent draws, something
        // that has a chance of 0.3 stays away for 60 loads with probability 0.7 to the power 60,
        // about 5 in 10 billion.
        for (var i = 0; i < 60; i++)
        {
            ad.Load(AdRig.Request);
            rig.Clock.Step(rig.Network.LoadDelay);
        }

        var names = rig.Recorder.Names;
        Assert.Contains("loaded", names);
        Assert.Contains("failed: " + AdErrorMessages.Internal, names);
        Assert.Contains("failed: " + AdErrorMessages.NoFill, names);
    }

    /// <summary>
    /// NaN needs its own case because it is neither below 0 nor above 1, so a check written as
    /// those two comparisons would let it through.
    /// </summary>
    [Theory]
    [InlineData(-0.1)]
    [InlineData(1.1)]
    [InlineData(double.NaN)]
    public void Chance_outside_zero_to_one_is_refused(double chance)
    {
        var network = new SimulatedAdNetwork(new SteppedAdClock());

        Assert.Throws<ArgumentOutOfRangeException>(() => network.FailureChance = chance);
        Assert.Throws<ArgumentOutOfRangeException>(() => network.NoFillChance = chance);
    }

    [Fact]
    public void Loads_fail_with_a_network_error_while_unreachable_and_fill_once_back()
    {
        // The initialiser sets Online after the constructor has run, so the client is initialised
        // while the network still counts as reachable and only the load meets the outage.
        using var rig = new AdRig { Online = false };
        var ad = rig.LoadedInterstitial();

        var failed = Assert.IsType<AdFailedEventArgs>(Assert.Single(rig.Recorder.Events).Args);
        Assert.Equal(AdErrorCode.NetworkError, failed.Code);
        Assert.Equal(AdErrorMessages.Network, failed.Message);

        // The same ad object is used again: a network failure does not spend it.
        rig.Online = true;
        ad.Load(AdRig.Request);
        rig.Clock.Step(rig.Network.LoadDelay);
        Assert.Equal("loaded", rig.Recorder.Names[^1]);
    }

    /// <summary>
    /// The network must be reachable both when the load starts and when it is answered. In the
    /// second case it is back before the answer, yet the load still fails.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Network_lost_at_either_end_of_a_load_fails_it(bool onlineAtStart, bool onlineAtAnswer)
    {
        using var rig = new AdRig { Online = onlineAtStart };
        var ad = rig.Client.CreateInterstitial(AdRig.UnitId);
        rig.Recorder.Listen(ad);

        ad.Load(AdRig.Request);
        // Changes the connection while the load is pending, between the two checks.
        rig.Online = onlineAtAnswer;
        rig.Clock.Step(rig.Network.LoadDelay);

        Assert.Equal(["failed: " + AdErrorMessages.Network], rig.Recorder.Names);
    }

    [Fact]
    public void Reachability_check_that_throws_counts_as_offline()
    {
        using var rig = new AdRig();
        // Replaces the rig's own check. The exception must turn into an ordinary failed event and
        // not reach the caller of Load or of the clock step.
        rig.Network.Reachability = () => throw new InvalidOperationException("no adapter");

        rig.LoadedInterstitial();

        Assert.Equal(["failed: " + AdErrorMessages.Network], rig.Recorder.Names);
    }

    [Fact]
    public void Load_before_the_client_is_started_fails_clearly()
    {
        // Leaves out the Initialise call that the rig normally makes, so the load meets a client
        // that has not been started.
        using var rig = new AdRig(initialise: false);

        rig.LoadedInterstitial();

        var failed = Assert.IsType<AdFailedEventArgs>(Assert.Single(rig.Recorder.Events).Args);
        Assert.Equal(AdErrorCode.NotInitialised, failed.Code);
    }

    [Fact]
    public void Load_for_an_empty_unit_fails_as_an_invalid_request()
    {
        using var rig = new AdRig();
        var ad = rig.Client.CreateInterstitial("");
        rig.Recorder.Listen(ad);

        ad.Load(AdRig.Request);
        rig.Clock.Step(rig.Network.LoadDelay);

        Assert.Equal(["failed: " + AdErrorMessages.MissingUnitId], rig.Recorder.Names);
    }

    [Fact]
    public void New_load_drops_the_one_under_way()
    {
        using var rig = new AdRig();
        var ad = rig.Client.CreateInterstitial(AdRig.UnitId);
        rig.Recorder.Listen(ad);

        ad.Load(AdRig.Request);
        // The first load is halfway through when the second replaces it. At 1.0 seconds the first
        // would have been answered, but nothing arrives; the second is answered at 1.5 seconds, a
        // full delay after its own start.
        rig.Clock.Step(0.5);
        ad.Load(AdRig.Request);
        rig.Clock.Step(0.5);
        Assert.Empty(rig.Recorder.Names);

        rig.Clock.Step(0.5);
        Assert.Equal(["loaded"], rig.Recorder.Names);
        // No timer may remain, neither the dropped load's nor the answered one's.
        Assert.Equal(0, rig.Clock.PendingTimers);
    }

    [Fact]
    public void Load_answered_at_once_by_a_zero_delay_is_not_left_pending()
    {
        using var rig = new AdRig();
        rig.Network.LoadDelay = TimeSpan.Zero;
        var ad = rig.Client.CreateInterstitial(AdRig.UnitId);
        rig.Recorder.Listen(ad);

        ad.Load(AdRig.Request);
        // A step of zero moves no time on but lets a timer that is already due fire. Either way,
        // the ad must not be left marked as loading after its answer.
        rig.Clock.Step(0);

        Assert.Equal(["loaded"], rig.Recorder.Names);
        Assert.False(ad.IsLoading);
    }

    [Fact]
    public void Destroyed_ad_never_answers_and_ignores_loads()
    {
        using var rig = new AdRig();
        var ad = rig.Client.CreateInterstitial(AdRig.UnitId);
        rig.Recorder.Listen(ad);

        ad.Load(AdRig.Request);
        ad.Destroy();
        // A load on a destroyed ad must be ignored without an exception and without starting a
        // timer.
        ad.Load(AdRig.Request);
        // Five seconds is well past the one-second delay, so an answer from either load would have
        // arrived by now.
        rig.Clock.Step(5);

        Assert.Empty(rig.Recorder.Names);
        Assert.True(ad.IsDestroyed);
        Assert.False(ad.IsLoaded);
        Assert.Equal(0, rig.Clock.PendingTimers);
    }

    [Fact]
    public void Every_creative_served_is_marked_as_a_test_ad()
    {
        using var rig = new AdRig();
        var banner = rig.Client.CreateBanner(AdRig.UnitId, BannerFormat.Smart, BannerPlacement.Bottom);
        banner.Load(AdRig.Request);
        // This helper steps the clock by the load delay, which also answers the banner's load made
        // just above.
        var interstitial = rig.LoadedInterstitial();
        var video = rig.LoadedVideo();
        interstitial.Show();
        var first = rig.Stage.Snapshot().FullScreen!;
        // The stage holds one full-screen ad at a time, so the interstitial is read and closed
        // before the video takes its place.
        first.Close();
        video.Show();
        var snapshot = rig.Stage.Snapshot();

        // Ordered as interstitial, video, banner, to match the kinds expected in the next assert.
        var creatives = new[] { first.Creative, snapshot.FullScreen!.Creative, Assert.Single(snapshot.Banners).Creative };
        Assert.Equal([AdKind.Interstitial, AdKind.RewardedVideo, AdKind.Banner], creatives.Select(c => c.Kind));
        Assert.All(creatives, c => Assert.True(c.IsTestAd));
        Assert.All(creatives, c => Assert.Equal(AdRig.UnitId, c.UnitId));
        Assert.Equal("Test Ad", AdCreative.TestBadge);
    }
}
