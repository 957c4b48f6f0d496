/*
 * Runs a rewarded video from load to reward on the real clock, in both threading modes. Nothing
 * can be stepped here, so each stage sets a signal from its event handler and the test waits for
 * it before it moves on.
 */
using Vexa.Template.Ads;

namespace Vexa.Template.Tests.Ads;

/// <summary>The game's own set-up: the real clock, whose timers fire on pool threads. Waits are bounded signals.</summary>
public class AdRealClockTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    [Theory]
    [InlineData(AdEventThreading.Inline)]
    [InlineData(AdEventThreading.BackgroundThread)]
    public void Video_on_the_real_clock_loads_plays_and_rewards_off_the_games_thread(AdEventThreading threading)
    {
        // No clock is passed in, so the network uses its default one. Zero delays and a
        // one-millisecond video keep the run short.
        var network = new SimulatedAdNetwork
        {
            LoadDelay = TimeSpan.Zero,
            StartUpDelay = TimeSpan.Zero,
            VideoLength = TimeSpan.FromMilliseconds(1),
        };
        using var client = new AdClient(network, threading);
        using var loaded = new ManualResetEventSlim();
        using var rewarded = new ManualResetEventSlim();
        using var started = new ManualResetEventSlim();
        var recorder = new AdEventRecorder();
        // Listens before the signal handlers are added, so an event is already recorded when its
        // signal releases the test.
        recorder.Listen(client.RewardedVideo);
        client.RewardedVideo.Loaded += (_, _) => loaded.Set();
        client.RewardedVideo.Rewarded += (_, _) => rewarded.Set();
        client.Initialise("app~real", _ => started.Set());

        // Loads without waiting for the start-up callback, which is waited for separately at the
        // end.
        client.RewardedVideo.Load(AdLoadRequest.Plain, "unit/real");
        Assert.True(loaded.Wait(Bound));
        client.RewardedVideo.Show();
        Assert.True(rewarded.Wait(Bound));
        Assert.True(started.Wait(Bound));

        // The 10 coins are the network's default reward, as none is set here. There is no "closed"
        // because the video is left on screen.
        Assert.Equal(["loaded", "opened", "started", "rewarded 10 coins"], recorder.Names);
        Assert.NotEqual(Environment.CurrentManagedThreadId, recorder.Events[0].ThreadId);
        Assert.True(((RewardedVideoOnScreen)client.RewardedVideo.Showing!).IsWatched);
    }
}
