/*
 * Checks an interstitial from load to close. A filled load allows one Show, which puts the ad in
 * the stage's full-screen slot until it is closed or destroyed; after that a new load is needed.
 * Tests act as the user through the object in Showing, calling Close or Click on it, and compare
 * the recorded events with the stage.
 */
using Vexa.Template.Ads;

namespace Vexa.Template.Tests.Ads;

public class InterstitialTests
{
    [Fact]
    public void Shown_interstitial_covers_the_screen_until_its_close_button()
    {
        using var rig = new AdRig();
        var ad = rig.LoadedInterstitial();

        ad.Show();
        var onScreen = Assert.IsType<InterstitialOnScreen>(rig.Stage.Snapshot().FullScreen);
        Assert.Same(onScreen, ad.Showing);
        // Showing spends the loaded ad, so IsLoaded turns false while the ad is still on screen.
        Assert.False(ad.IsLoaded);

        onScreen.Close();

        Assert.Equal(["loaded", "opened", "closed"], rig.Recorder.Names);
        Assert.Null(rig.Stage.Snapshot().FullScreen);
        Assert.True(onScreen.IsClosed);
        Assert.False(ad.IsShowing);
    }

    [Fact]
    public void Each_loaded_ad_shows_once()
    {
        using var rig = new AdRig();
        var ad = rig.LoadedInterstitial();
        ad.Show();
        var first = ad.Showing!;

        // This call and the last two are the repeats under test: Show while the ad is up, Close on
        // a closed ad, and Show with nothing newly loaded. None may add an event.
        ad.Show();
        first.Close();
        first.Close();
        ad.Show();

        Assert.Equal(["loaded", "opened", "closed"], rig.Recorder.Names);
        Assert.Null(rig.Stage.Snapshot().FullScreen);
    }

    [Fact]
    public void Show_before_a_load_fills_does_nothing()
    {
        using var rig = new AdRig();
        var ad = rig.Client.CreateInterstitial(AdRig.UnitId);
        rig.Recorder.Listen(ad);

        ad.Load(AdRig.Request);
        // The clock has not been stepped, so the load is still unanswered. Show is ignored and not
        // kept for later.
        ad.Show();

        Assert.Empty(rig.Recorder.Names);
        Assert.Null(rig.Stage.Snapshot().FullScreen);
    }

    [Fact]
    public void Click_on_the_ad_raises_left_application_and_keeps_it_up()
    {
        using var rig = new AdRig();
        var ad = rig.LoadedInterstitial();
        ad.Show();

        ad.Showing!.Click();

        Assert.Equal(["loaded", "opened", "left application"], rig.Recorder.Names);
        // The click leaves the ad up, so no "closed" is recorded; closing remains a separate
        // action.
        Assert.True(ad.IsShowing);
    }

    [Fact]
    public void Destroying_a_shown_interstitial_takes_it_down_without_events()
    {
        using var rig = new AdRig();
        var ad = rig.LoadedInterstitial();
        ad.Show();
        var onScreen = ad.Showing!;

        ad.Destroy();
        // The reference outlives the destroyed ad. Closing through it must not raise a late
        // "closed".
        onScreen.Close();

        Assert.Equal(["loaded", "opened"], rig.Recorder.Names);
        Assert.Null(rig.Stage.Snapshot().FullScreen);
    }

    [Fact]
    public void Closed_handler_may_load_the_next_ad_straight_away()
    {
        using var rig = new AdRig();
        var ad = rig.LoadedInterstitial();
        // Added after the recorder's handlers, so "closed" is noted before the reload starts. The
        // ad must accept a load from inside its own event.
        ad.Closed += (_, _) => ad.Load(AdRig.Request);
        ad.Show();

        ad.Showing!.Close();
        // Answers the load that the Closed handler started during Close just above.
        rig.Clock.Step(rig.Network.LoadDelay);

        Assert.Equal(["loaded", "opened", "closed", "loaded"], rig.Recorder.Names);
        Assert.True(ad.IsLoaded);
    }
}
