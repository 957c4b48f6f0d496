/*
 * Checks the rewarded video, which the client shares as a single object. A shown video plays
 * against the rig's clock: reaching its full length earns the reward once, while closing it
 * earlier ends playback with none. It stays on screen after the end until it is closed. Tests read
 * progress from the on-screen object and the order of events from the recorder, using the rig's
 * four-second length and its reward of 25 coins.
 */
using Vexa.Template.Ads;

namespace Vexa.Template.Tests.Ads;

public class RewardedVideoTests
{
    [Fact]
    public void Client_has_one_shared_rewarded_video()
    {
        using var rig = new AdRig();

        Assert.Same(rig.Client.RewardedVideo, rig.Client.RewardedVideo);
        Assert.Equal(AdKind.RewardedVideo, rig.Client.RewardedVideo.Kind);
    }

    [Fact]
    public void Video_watched_to_the_end_raises_started_rewarded_closed_in_order()
    {
        using var rig = new AdRig();
        var video = rig.LoadedVideo();

        video.Show();
        rig.Clock.Step(rig.Network.VideoLength);
        // The video has played out but is still on the stage: its end brings the reward, not the
        // close.
        var onScreen = Assert.IsType<RewardedVideoOnScreen>(rig.Stage.Snapshot().FullScreen);
        Assert.True(onScreen.IsWatched);
        onScreen.Close();

        Assert.Equal(["loaded", "opened", "started", "rewarded 25 coins", "closed"], rig.Recorder.Names);
        // Index 3 is the reward, after loaded, opened and started.
        var reward = Assert.IsType<AdRewardEventArgs>(rig.Recorder.Events[3].Args);
        Assert.Equal("coins", reward.Type);
        Assert.Equal(25.0, reward.Amount);
    }

    [Fact]
    public void Video_closed_early_earns_nothing_even_when_the_clock_goes_on()
    {
        using var rig = new AdRig();
        var video = rig.LoadedVideo();
        video.Show();
        // Stops at 3.999 of 4 seconds, the last millisecond before the reward would be earned.
        rig.Clock.Step(rig.Network.VideoLength - TimeSpan.FromMilliseconds(1));

        video.Showing!.Close();
        // Runs far past the point where the video would have ended. Closing must have dropped its
        // timer, so no reward follows "closed".
        rig.Clock.Step(10);

        Assert.Equal(["loaded", "opened", "started", "closed"], rig.Recorder.Names);
        Assert.Equal(0, rig.Clock.PendingTimers);
    }

    [Fact]
    public void Progress_follows_the_clock_and_stops_at_the_close()
    {
        using var rig = new AdRig();
        var video = rig.LoadedVideo();
        video.Show();
        var onScreen = (RewardedVideoOnScreen)video.Showing!;
        Assert.Equal(0.0, onScreen.Progress);

        rig.Clock.Step(1);
        // One of four seconds gives 1 / 4 = 0.25, compared to six decimals because it is a
        // floating-point value.
        Assert.Equal(0.25, onScreen.Progress, 6);
        Assert.Equal(TimeSpan.FromSeconds(3), onScreen.Remaining);
        Assert.False(onScreen.IsWatched);

        onScreen.Close();
        rig.Clock.Step(2);
        // Without the freeze at the close, three seconds of four would give 0.75 here.
        Assert.Equal(0.25, onScreen.Progress, 6);
    }

    [Fact]
    public void Progress_never_passes_the_end()
    {
        using var rig = new AdRig();
        var video = rig.LoadedVideo();
        video.Show();

        // Steps 12 seconds through a 4-second video in one go. Progress must stop at 1, the
        // remaining time at zero and not below, and the reward must come once.
        rig.Clock.Step(rig.Network.VideoLength * 3);

        var onScreen = (RewardedVideoOnScreen)video.Showing!;
        Assert.Equal(1.0, onScreen.Progress);
        Assert.Equal(TimeSpan.Zero, onScreen.Remaining);
        Assert.Single(rig.Recorder.Names, n => n.StartsWith("rewarded", StringComparison.Ordinal));
    }

    [Fact]
    public void Video_is_no_longer_loaded_once_shown_and_loads_again_from_its_closed_event()
    {
        using var rig = new AdRig();
        var video = rig.LoadedVideo();
        // The unit is given with each load, so the shared video can move on to another one; UnitId
        // then follows the latest load.
        video.Closed += (_, _) => video.Load(AdRig.Request, "unit/next");
        video.Show();
        Assert.False(video.IsLoaded);

        video.Showing!.Close();
        rig.Clock.Step(rig.Network.LoadDelay);

        Assert.True(video.IsLoaded);
        Assert.Equal("unit/next", video.UnitId);
        Assert.Equal("unit/next", rig.Network.Loads[^1].UnitId);
    }

    [Fact]
    public void Show_without_a_loaded_video_does_nothing()
    {
        using var rig = new AdRig();
        // Makes the helper's load fail, so the video it returns has nothing to show.
        rig.Network.ScriptNextLoads(AdLoadOutcome.NoFill);
        var video = rig.LoadedVideo();

        video.Show();
        // Gives a wrongly started video time to play out, so that it would betray itself with a
        // reward.
        rig.Clock.Step(rig.Network.VideoLength);

        Assert.Equal(["failed: " + AdErrorMessages.NoFill], rig.Recorder.Names);
        Assert.False(video.IsShowing);
    }

    [Fact]
    public void Click_during_playback_raises_left_application()
    {
        using var rig = new AdRig();
        var video = rig.LoadedVideo();
        video.Show();

        video.Showing!.Click();

        // No "closed" follows the click: leaving for the advert does not end the video.
        Assert.Equal(["loaded", "opened", "started", "left application"], rig.Recorder.Names);
    }

    [Fact]
    public void Video_length_must_be_positive()
    {
        var network = new SimulatedAdNetwork(new SteppedAdClock());

        // The setters refuse bad values at once. A video length of zero is out of range, whereas a
        // load delay may be zero and only a negative one is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => network.VideoLength = TimeSpan.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => network.LoadDelay = TimeSpan.FromSeconds(-1));
    }
}
