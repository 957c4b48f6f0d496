/*
 * Checks which thread ad events reach their handlers on, and what becomes of events when a handler
 * throws or the client is disposed. Each test builds an AdRig, moves loads and playback on by
 * stepping its clock, and reads what the rig's recorder noted. Inline events come on the calling
 * thread, so those tests can assert straight away. In background mode the client's own thread runs
 * the handlers, so the tests wait on a signal or poll the ad's state, within a time limit, before
 * going on.
 */
using Vexa.Engine.Logging;
using Vexa.Template.Ads;

namespace Vexa.Template.Tests.Ads;

public class AdEventThreadingTests
{
    /// <summary>
    /// Limits every wait on the other thread. A passing run ends its waits as soon as the signal or
    /// state arrives, so only a failing run takes this long.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    [Fact]
    public void Inline_events_arrive_on_the_thread_that_steps_the_clock_or_calls_the_ad()
    {
        using var rig = new AdRig();
        var video = rig.LoadedVideo();
        video.Show();
        rig.Clock.Step(rig.Network.VideoLength);
        video.Showing!.Close();

        // The count guards the next assert, which would also pass on an empty list. The five are
        // loaded, opened, started, rewarded and closed.
        Assert.Equal(5, rig.Recorder.Events.Count);
        Assert.All(rig.Recorder.Events, e => Assert.Equal(Environment.CurrentManagedThreadId, e.ThreadId));
    }

    [Fact]
    public void Background_events_arrive_on_the_clients_own_thread_in_order()
    {
        using var rig = new AdRig(AdEventThreading.BackgroundThread);
        using var closed = new ManualResetEventSlim();
        // Closed is the last event expected, so signalling on it lets the test wait once for the
        // whole sequence.
        rig.Recorder.After = e =>
        {
            if (e.Name == "closed")
            {
                closed.Set();
            }
        };
        var video = rig.Client.RewardedVideo;
        rig.Recorder.Listen(video);

        video.Load(AdRig.Request, AdRig.UnitId);
        rig.Clock.Step(rig.Network.LoadDelay);
        video.Show();
        rig.Clock.Step(rig.Network.VideoLength);
        video.Showing!.Close();

        // Close can return before the handlers have run, so asserting without this wait would race
        // with the delivery.
        Assert.True(closed.Wait(Bound));
        Assert.Equal(["loaded", "opened", "started", "rewarded 25 coins", "closed"], rig.Recorder.Names);
        Assert.All(rig.Recorder.Events, e =>
        {
            Assert.NotEqual(Environment.CurrentManagedThreadId, e.ThreadId);
            Assert.Equal(AdClient.EventThreadName, e.ThreadName);
        });
    }

    [Fact]
    public void Background_handler_may_call_back_into_the_client()
    {
        using var rig = new AdRig(AdEventThreading.BackgroundThread);
        using var reloaded = new ManualResetEventSlim();
        var interstitial = rig.Client.CreateInterstitial(AdRig.UnitId);
        rig.Recorder.Listen(interstitial);
        var loads = 0;
        // Added after the recorder's handlers, so the second "loaded" is already noted when the
        // signal is set. The first comes from the test's own load, the second from the reload in
        // Closed.
        interstitial.Loaded += (_, _) =>
        {
            if (Interlocked.Increment(ref loads) == 2)
            {
                reloaded.Set();
            }
        };
        interstitial.Closed += (_, _) => interstitial.Load(AdRig.Request);

        interstitial.Load(AdRig.Request);
        rig.Clock.Step(rig.Network.LoadDelay);
        SpinUntil(() => interstitial.IsLoaded);
        interstitial.Show();
        interstitial.Showing!.Close();
        // The Closed handler starts the reload on the client's thread. Stepping the clock before
        // that load has begun would not answer it, and the wait below would run out.
        SpinUntil(() => interstitial.IsLoading);
        rig.Clock.Step(rig.Network.LoadDelay);

        Assert.True(reloaded.Wait(Bound));
        Assert.Equal(["loaded", "opened", "closed", "loaded"], rig.Recorder.Names);
    }

    [Fact]
    public void Failing_handler_is_logged_and_later_events_still_arrive()
    {
        using var lines = LogLines.Capture();
        using var rig = new AdRig();
        var ad = rig.Client.CreateInterstitial(AdRig.UnitId);
        rig.Recorder.Listen(ad);
        // Handlers run in the order they were added, so the recorder notes "loaded" before this
        // one throws. The exception must not escape from the clock step below either.
        ad.Loaded += (_, _) => throw new InvalidOperationException("broken handler");

        ad.Load(AdRig.Request);
        rig.Clock.Step(rig.Network.LoadDelay);
        ad.Show();

        Assert.Equal(["loaded", "opened"], rig.Recorder.Names);
        Assert.Contains(lines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("broken handler", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(AdEventThreading.Inline)]
    [InlineData(AdEventThreading.BackgroundThread)]
    public void Disposed_client_drops_later_events(AdEventThreading threading)
    {
        // Not a using declaration, because the test disposes the rig itself while a load is under
        // way.
        var rig = new AdRig(threading);
        var ad = rig.Client.CreateInterstitial(AdRig.UnitId);
        rig.Recorder.Listen(ad);
        ad.Load(AdRig.Request);

        rig.Dispose();
        // Carries the clock to the moment the load would have been answered, so an event that
        // survived disposal would show up.
        rig.Clock.Step(rig.Network.LoadDelay);

        Assert.Empty(rig.Recorder.Names);
    }

    // The state flips on the stepping thread; only the handlers wait on the client's thread.
    private static void SpinUntil(Func<bool> condition) => Assert.True(SpinWait.SpinUntil(condition, Bound));
}
