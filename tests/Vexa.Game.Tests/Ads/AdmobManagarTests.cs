/*
 * Covers the ad manager's whole cycle: choosing identifiers, loading, showing, rewarding, retrying
 * and cleaning up. Most tests build a GameRun and an AdRig, call Start so the first interstitial
 * and video loads are answered, then act on the manager and let simulated time pass. Results are
 * read from the network's list of loads, the stage's snapshot, the manager's pending calls and the
 * captured log. Load outcomes are scripted in the order the loads are made, so a script must be
 * set before the load it is meant for.
 */
using Vexa.Engine.Logging;
using Vexa.Engine.Network;
using Vexa.Game.Ads;
using Vexa.Game.Tests.Flows;
using Vexa.Template.Ads;

namespace Vexa.Game.Tests.Ads;

public class AdmobManagarTests
{
    [Fact]
    public void Test_mode_uses_the_published_test_identifiers_and_targets_every_request()
    {
        using var run = new GameRun();
        using var ads = new AdRig(run, isTesting: true);
        var manager = ads.Start();

        Assert.Equal(
            (AdmobManagar.TestAppId, AdmobManagar.TestBannerId, AdmobManagar.TestInterstitialId, AdmobManagar.TestRewardId),
            (manager.appId, manager.bannerUnitId, manager.interstialUnitId, manager.rewardUnitId));
        Assert.Equal(AdmobManagar.TestAppId, ads.Client.AppId);
        var loads = ads.Network.Loads;
        // Starting loads an interstitial and then a video; a banner is not loaded until it is
        // asked for. Scripted outcomes in the retry tests rely on this order.
        Assert.Equal([AdKind.Interstitial, AdKind.RewardedVideo], loads.Select(l => l.Kind));
        Assert.Equal([AdmobManagar.TestInterstitialId, AdmobManagar.TestRewardId], loads.Select(l => l.UnitId));
        foreach (var request in loads.Select(l => l.Request))
        {
            Assert.Equal(["SIMULATOR", manager.TestDeviceId], request.TestDevices);
            Assert.Equal(["game"], request.Keywords);
            Assert.Equal(AudienceGender.Male, request.Gender);
            Assert.Equal(new DateOnly(1985, 1, 1), request.Birthday);
            Assert.False(request.ChildDirected);
            Assert.Equal([KeyValuePair.Create("color_bg", "9B30FF")], request.Extras);
        }
        Assert.Matches("^[0-9A-F]{32}$", manager.TestDeviceId);
    }

    [Fact]
    public void Outside_test_mode_the_own_identifiers_are_used_and_requests_carry_no_targeting()
    {
        using var run = new GameRun();
        using var ads = new AdRig(run, isTesting: false);
        var manager = ads.Start();
        manager.ShowBanner(BannerPlacement.Bottom, isSmart: true);

        Assert.Equal(("app-own", "banner-own", "interstitial-own", "reward-own"),
            (manager.appId, manager.bannerUnitId, manager.interstialUnitId, manager.rewardUnitId));
        // The banner's load is recorded as soon as it is requested, so no frames are needed before
        // this check.
        Assert.Equal(["interstitial-own", "reward-own", "banner-own"], ads.Network.Loads.Select(l => l.UnitId));
        Assert.All(ads.Network.Loads, l => Assert.False(l.Request.HasTargeting));
    }

    /// <summary>
    /// A missing preference counts as visible, while a stored one must be exactly YES: lower case
    /// and empty text both hide the ads.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("YES", true)]
    [InlineData("NO", false)]
    [InlineData("yes", false)]
    [InlineData("", false)]
    public void The_ads_preference_decides_banners_and_interstitials_but_not_rewarded_videos(string? stored, bool visible)
    {
        using var log = new LogCapture();
        using var run = new GameRun();
        using var ads = new AdRig(run, adsPreference: stored);
        var manager = ads.Start();

        Assert.Equal(visible, manager.isAdsVisible);
        Assert.True(manager.isRewardAvailable);
        // Both first loads happen even when the preference hides interstitials, because it is
        // applied at showing and not at loading.
        Assert.Equal(2, ads.Network.Loads.Count);

        manager.ShowInterstial();
        manager.ShowBanner(BannerPlacement.Top, isSmart: false);
        ads.Wait(1f);
        var snapshot = ((AdStage)ads.Client.Presenter).Snapshot();
        // The type test is false for null as well, so an empty screen counts as no interstitial.
        Assert.Equal(visible, snapshot.FullScreen is InterstitialOnScreen);
        Assert.Equal(visible ? 1 : 0, snapshot.Banners.Count);

        ads.WatchVideo(6f);
        Assert.Contains("HandleRewardBasedVideoRewarded event received for 10 coins", log.Messages);
    }

    [Theory]
    [InlineData(true, "YES")]
    [InlineData(false, "NO")]
    public void The_options_toggle_writes_the_preference_that_the_next_start_reads(bool visible, string stored)
    {
        using var profile = new TempFolder();
        // The first run is disposed before the second opens the same profile folder, so the value
        // has to come back from storage and not from memory. The rig gets no adsPreference and
        // therefore leaves the stored value alone.
        using (var first = new GameRun(profile: profile))
        {
            AdsPreference.Write(first.Preferences, visible);
        }

        using var run = new GameRun(profile: profile);
        using var ads = new AdRig(run);
        var manager = ads.Start();

        Assert.Equal(stored, run.Preferences.GetText("ADS"));
        Assert.Equal(visible, manager.isAdsVisible);
    }

    [Fact]
    public void A_rewarded_video_watched_to_the_end_schedules_the_reward_once_half_a_second_after_the_close()
    {
        using var log = new LogCapture();
        using var run = new GameRun();
        using var ads = new AdRig(run);
        var manager = ads.Start();

        ads.WatchVideo(5.5f);
        Assert.True(manager.HasPendingCall(nameof(AdmobManagar.RewardAlert)));
        // The earned flag is already cleared once the close has scheduled the reward, so what
        // remains is the pending call.
        Assert.False(manager.isRewarddd);
        // The reward is due 0.5 seconds after the close. This step ends just short of that, and
        // the next one of 0.1 brings the total past 0.55.
        ads.Frame(1, 0.45f);
        Assert.True(manager.HasPendingCall(nameof(AdmobManagar.RewardAlert)));
        ads.Frame(1, 0.1f);
        Assert.False(manager.HasPendingCall(nameof(AdmobManagar.RewardAlert)));

        Assert.Equal(
            [
                "HandleRewardBasedVideoOpened event received",
                "HandleRewardBasedVideoStarted event received",
                "HandleRewardBasedVideoRewarded event received for 10 coins",
                "HandleRewardBasedVideoClosed event received",
            ],
            log.Messages.Where(m => m.StartsWith("HandleRewardBasedVideo", StringComparison.Ordinal) && !m.Contains("Loaded", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_video_closed_early_grants_nothing_and_the_next_video_is_loaded()
    {
        using var run = new GameRun();
        using var ads = new AdRig(run);
        var manager = ads.Start();

        ads.WatchVideo(2f);

        Assert.False(manager.HasPendingCall(nameof(AdmobManagar.RewardAlert)));
        ads.Wait(2f);
        Assert.False(manager.isRewarddd);
        // One load comes from the start and the second from the close, which fetches a replacement
        // even though nothing was earned.
        Assert.Equal(2, ads.Network.Loads.Count(l => l.Kind == AdKind.RewardedVideo));
        Assert.True(manager.isRewardAvailable);
    }

    [Fact]
    public void A_second_close_report_of_the_same_video_does_not_grant_again()
    {
        using var run = new GameRun();
        using var ads = new AdRig(run);
        var manager = ads.Start();

        ads.WatchVideo(5.5f);
        // Waiting 0.6 seconds lets the half-second reward call run, so a pending call found later
        // could only come from the repeated close.
        ads.Wait(0.6f);
        Assert.False(manager.HasPendingCall(nameof(AdmobManagar.RewardAlert)));
        // The handler is called directly to imitate a duplicate report. The first close used up
        // the earned flag, so this one has nothing to grant.
        manager.HandleRewardBasedVideoClosed(manager._rewardBasedVideo, EventArgs.Empty);

        Assert.False(manager.HasPendingCall(nameof(AdmobManagar.RewardAlert)));
    }

    /// <summary>
    /// Clock and world are stepped separately here, unlike in AdRig.Frame: moving only the clock
    /// makes the client raise events, while moving the world is what lets the queued events run.
    /// </summary>
    [Fact]
    public void Events_raised_on_the_clients_own_thread_reach_the_game_only_inside_a_frame_and_in_order()
    {
        using var log = new LogCapture();
        using var run = new GameRun();
        using var ads = new AdRig(run, threading: AdEventThreading.BackgroundThread);
        var manager = ads.Manager;
        ads.Frame();
        ads.Clock.Step(1);

        // The answers are out on the client's thread; nothing of them has touched the game yet.
        Assert.True(SpinWait.SpinUntil(() => run.World.MainThread.Count >= 2, TimeSpan.FromSeconds(10)));
        Assert.DoesNotContain("HandleInterstitialLoaded event received", log.Messages);

        // This step empties the queue, and the log must show the two answers in the order of their
        // loads.
        run.World.Step(GameRun.Frame);
        Assert.Equal(
            ["HandleInterstitialLoaded event received", "HandleRewardBasedVideoLoaded event received"],
            log.Messages.Where(m => m.EndsWith("Loaded event received", StringComparison.Ordinal)));

        manager.ShowRewardBasedVideo();
        ads.Clock.Step(6);
        // Six seconds play the video to its end, which queues three events: opened, started and
        // rewarded. The close that follows makes the fourth.
        Assert.True(SpinWait.SpinUntil(() => run.World.MainThread.Count >= 3, TimeSpan.FromSeconds(10)));
        ((AdStage)ads.Client.Presenter).Snapshot().FullScreen!.Close();
        Assert.True(SpinWait.SpinUntil(() => run.World.MainThread.Count >= 4, TimeSpan.FromSeconds(10)));
        Assert.False(manager.HasPendingCall(nameof(AdmobManagar.RewardAlert)));

        // All four events run in this one frame. The reward must be handled before the close,
        // since the close schedules the call only for a video that was earned.
        run.World.Step(GameRun.Frame);
        Assert.True(manager.HasPendingCall(nameof(AdmobManagar.RewardAlert)));
    }

    [Fact]
    public void A_failed_load_is_tried_again_after_2_4_8_seconds_and_the_wait_starts_over_after_a_success()
    {
        using var run = new GameRun();
        using var ads = new AdRig(run);
        // The first Fill goes to the interstitial, which loads first; the other three outcomes hit
        // successive video loads. The fourth video load is unscripted and succeeds.
        ads.Network.ScriptNextLoads(AdLoadOutcome.Fill, AdLoadOutcome.NoFill, AdLoadOutcome.Error, AdLoadOutcome.NoFill);
        var manager = ads.Start();
        int VideoLoads() => ads.Network.Loads.Count(l => l.Kind == AdKind.RewardedVideo);

        // The first answer comes at about 0.5 s; each retry follows the failure by 2, 4, then 8 s.
        Assert.Equal(1, VideoLoads());
        Assert.False(manager.isRewardAvailable);
        // Start ends about 0.7 seconds in and the failure came at about 0.5, so the retry is due
        // near 2.5. This wait stops at about 2.3 and the next one reaches 2.8.
        ads.Wait(1.6f);
        Assert.Equal(1, VideoLoads());
        ads.Wait(0.5f);
        Assert.Equal(2, VideoLoads());

        // The second load fails near 3.0 seconds and its retry is due at 7.0; the checks fall at
        // about 6.8 and 7.3.
        ads.Wait(4.0f);
        Assert.Equal(2, VideoLoads());
        ads.Wait(0.5f);
        Assert.Equal(3, VideoLoads());

        // The third failure near 7.5 puts the retry at about 15.5, between the checks at 15.3 and
        // 15.9. Its answer arrives half a second later.
        ads.Wait(8.0f);
        Assert.Equal(3, VideoLoads());
        ads.Wait(0.6f);
        Assert.Equal(4, VideoLoads());
        ads.Wait(0.6f);
        Assert.True(manager.isRewardAvailable);

        // After a success the next failure waits 2 seconds again.
        ads.Network.ScriptNextLoads(AdLoadOutcome.NoFill);
        // Closing the video starts the fifth load, which takes the scripted NoFill. It fails after
        // 0.5 seconds, so a wait reset to 2 seconds gives a retry at 2.5, between the checks at
        // 2.2 and 2.8.
        ads.WatchVideo(1f);
        Assert.Equal(5, VideoLoads());
        ads.Wait(0.6f);
        Assert.False(manager.isRewardAvailable);
        ads.Wait(1.6f);
        Assert.Equal(5, VideoLoads());
        ads.Wait(0.6f);
        Assert.Equal(6, VideoLoads());
        ads.Wait(0.6f);
        Assert.True(manager.isRewardAvailable);
    }

    [Fact]
    public void A_failed_interstitial_is_replaced_by_a_new_one_after_the_wait()
    {
        using var run = new GameRun();
        using var ads = new AdRig(run);
        ads.Network.ScriptNextLoads(AdLoadOutcome.Error, AdLoadOutcome.Fill);
        var manager = ads.Start();
        var failed = manager._interstitial;

        ads.Wait(1.6f);
        // The failed object stays in place until the retry, which then creates a new interstitial
        // instead of loading the old one again.
        Assert.Same(failed, manager._interstitial);
        ads.Wait(0.5f);
        Assert.NotSame(failed, manager._interstitial);
        ads.Wait(0.6f);
        Assert.True(manager._interstitial!.IsLoaded);
    }

    [Fact]
    public void A_failed_banner_loads_again_in_its_place_after_the_wait()
    {
        using var run = new GameRun();
        using var ads = new AdRig(run);
        var manager = ads.Start();
        // Scripted after Start, so the outcome falls to the banner and not to the two first loads.
        ads.Network.ScriptNextLoads(AdLoadOutcome.NoFill);
        manager.ShowBanner(BannerPlacement.Top, isSmart: false);
        var banner = manager._bannerView;

        ads.Wait(0.6f);
        Assert.Empty(((AdStage)ads.Client.Presenter).Snapshot().Banners);
        // The time adds up to 3.2 seconds, enough for a failure at 0.5, a wait of 2 and a second
        // answer at about 3.0.
        ads.Wait(2.6f);

        // Unlike an interstitial, a banner is retried on the same object, so its format and
        // placement carry over.
        Assert.Same(banner, manager._bannerView);
        Assert.Equal(2, ads.Network.Loads.Count(l => l.Kind == AdKind.Banner));
        Assert.Single(((AdStage)ads.Client.Presenter).Snapshot().Banners);
    }

    [Fact]
    public void A_retry_still_waiting_is_dropped_when_the_game_asks_for_the_ad_itself()
    {
        using var run = new GameRun();
        using var ads = new AdRig(run);
        ads.Network.ScriptNextLoads(AdLoadOutcome.Error);
        var manager = ads.Start();
        Assert.True(manager.HasPendingCall("RetryInterstitial"));

        // The failed interstitial cannot be shown, so this call loads a new one and must cancel
        // the waiting retry.
        manager.ShowInterstial();

        Assert.False(manager.HasPendingCall("RetryInterstitial"));
        ads.Wait(3f);
        // The wait runs past the time the retry was due. A retry left alive would have made a
        // third load and replaced the one just requested.
        Assert.Equal(2, ads.Network.Loads.Count(l => l.Kind == AdKind.Interstitial));
    }

    [Fact]
    public void A_destroyed_banner_is_not_tried_again()
    {
        using var run = new GameRun();
        using var ads = new AdRig(run);
        var manager = ads.Start();
        ads.Network.ScriptNextLoads(AdLoadOutcome.NoFill);
        manager.ShowBanner(BannerPlacement.Top, isSmart: false);
        ads.Wait(0.6f);

        // The retry is still waiting at this point, so destroying the banner has to cancel it;
        // otherwise a second load would follow about 2 seconds after the failure.
        manager.DestroyBanner();
        ads.Wait(3f);

        Assert.Equal(1, ads.Network.Loads.Count(l => l.Kind == AdKind.Banner));
    }

    [Fact]
    public void The_wait_between_retries_stops_growing_at_64_seconds()
    {
        using var run = new GameRun();
        using var ads = new AdRig(run);
        ads.Network.FailureChance = 1;
        ads.Start();
        int VideoLoads() => ads.Network.Loads.Count(l => l.Kind == AdKind.RewardedVideo);

        // Waits of 2 + 4 + 8 + 16 + 32 + 64 seconds plus a half-second answer each, then 64 again.
        ads.Wait(126 + 3.2f);
        // The first load plus six retries make 7. The sixth retry starts at about 126 + 6 × 0.5 =
        // 129 seconds, just before this reading near 129.9.
        var afterSix = VideoLoads();
        // The seventh load fails near 129.5 and a wait of 64 brings the next to about 193.5,
        // inside this window. A wait doubled to 128 would add no load.
        ads.Wait(64.6f);
        Assert.Equal(afterSix + 1, VideoLoads());
        Assert.Equal(7, afterSix);
    }

    [Fact]
    public void Asking_for_an_interstitial_twice_while_it_loads_replaces_it_each_time()
    {
        using var run = new GameRun();
        using var ads = new AdRig(run);
        var manager = ads.Manager;
        // A single frame starts the manager but is too short for the first load to be answered, so
        // the interstitial is still loading in both calls below.
        ads.Frame();
        var first = manager._interstitial;

        manager.ShowInterstial();
        var second = manager._interstitial;
        manager.ShowInterstial();

        Assert.Equal(3, ads.Network.Loads.Count(l => l.Kind == AdKind.Interstitial));
        Assert.NotSame(first, second);
        Assert.NotSame(second, manager._interstitial);
        // Replaced objects must be destroyed, or ads that nobody refers to any more would stay
        // alive.
        Assert.True(first!.IsDestroyed);
        Assert.True(second!.IsDestroyed);
    }

    [Fact]
    public void A_closed_interstitial_is_replaced_at_once_when_online_and_not_when_offline()
    {
        using var run = new GameRun();
        using var ads = new AdRig(run);
        var manager = ads.Start();

        manager.ShowInterstial();
        ads.Frame();
        ads.CloseFullScreen();
        Assert.Equal(2, ads.Network.Loads.Count(l => l.Kind == AdKind.Interstitial));

        ads.Wait(1f);
        manager.ShowInterstial();
        ads.Frame();
        // The connection goes away while the ad is on screen, so the load count stays at 2 after
        // this close, whereas the earlier close raised it from 1 to 2.
        ads.Reachability.Current = Reachability.NotReachable;
        ads.CloseFullScreen();
        Assert.Equal(2, ads.Network.Loads.Count(l => l.Kind == AdKind.Interstitial));
    }

    [Fact]
    public void Offline_nothing_is_shown()
    {
        using var run = new GameRun();
        using var ads = new AdRig(run);
        var manager = ads.Start();
        ads.Reachability.Current = Reachability.NotReachable;
        var loadsBefore = ads.Network.Loads.Count;

        manager.ShowInterstial();
        manager.ShowBanner(BannerPlacement.Top, false);
        manager.ShowRewardBasedVideo();
        ads.Frame();

        Assert.False(manager.internetAvail);
        Assert.Equal(loadsBefore, ads.Network.Loads.Count);
        Assert.Null(((AdStage)ads.Client.Presenter).Snapshot().FullScreen);
        // Being offline blocks showing but does not discard the video that was loaded earlier.
        Assert.True(manager.isRewardAvailable);
    }

    [Fact]
    public void Every_ShowBanner_replaces_the_banner_and_after_DestroyBanner_showing_does_nothing()
    {
        using var run = new GameRun();
        using var ads = new AdRig(run);
        var manager = ads.Start();
        // With no banner made yet, showing and destroying must both pass without throwing.
        manager.ShowHideBanner(true);
        manager.DestroyBanner();

        manager.ShowBanner(BannerPlacement.Top, isSmart: false);
        var first = manager._bannerView!;
        manager.ShowBanner(BannerPlacement.BottomLeft, isSmart: true);
        var second = manager._bannerView!;
        ads.Wait(1f);
        Assert.True(first.IsDestroyed);
        Assert.Equal((BannerFormat.Smart, BannerPlacement.BottomLeft), (second.Format, second.Placement));
        // Both banners were requested, but the stage holds one: destroying the first also keeps
        // its load from putting it on screen.
        Assert.Single(((AdStage)ads.Client.Presenter).Snapshot().Banners);

        manager.ShowHideBanner(false);
        Assert.Empty(((AdStage)ads.Client.Presenter).Snapshot().Banners);
        manager.DestroyBanner();
        Assert.Null(manager._bannerView);
        // Showing acts on an existing banner and does not create one, so the stage stays empty
        // after the destroy.
        manager.ShowHideBanner(true);
        Assert.Empty(((AdStage)ads.Client.Presenter).Snapshot().Banners);
    }

    [Fact]
    public void A_second_manager_takes_over_Inst_and_the_manager_survives_scene_loads()
    {
        using var run = new GameRun();
        using var ads = new AdRig(run);
        var first = ads.Manager;
        Assert.Same(first, AdmobManagar.Inst);
        Assert.True(first.Owner.IsKeptAcrossLoads);

        var second = run.World.Create("Another").Add<AdmobManagar>();
        Assert.Same(second, AdmobManagar.Inst);

        // Shutting the world down must clear Inst, so that a later run does not find a manager
        // from a world that has ended.
        run.World.Shutdown();
        Assert.Null(AdmobManagar.Inst);
    }

}
