/*
 * Reacts to what the ad client reports about banners, interstitials and rewarded videos, once
 * OnMain has moved each event to the main-thread queue. A load that succeeds resets that kind's
 * backoff, and one that fails goes to ScheduleRetry, which books the matching Retry method. For a
 * rewarded video the Started, Rewarded and Closed handlers share isRewarddd, so they rely on the
 * queue keeping events in order: Closed decides from that flag whether RewardAlert is scheduled.
 */
using System.Globalization;
using Vexa.Engine.Logging;
using Vexa.Template.Ads;

namespace Vexa.Game.Ads;

/// <summary>The handlers of the ad client's events; they run on the main thread (see <see cref="AdmobManagar"/>).</summary>
public sealed partial class AdmobManagar
{
    public void HandleAdLoaded(object? sender, EventArgs args)
    {
        Log.Info("HandleAdLoaded event received");
        // Without the reset, a later failure would carry on from the grown waits of earlier ones.
        _bannerBackoff.Reset();
    }

    public void HandleAdFailedToLoad(object? sender, AdFailedEventArgs args)
    {
        Log.Info("HandleFailedToReceiveAd event received with message: " + args?.Message);
        // The sender is compared with the current banner, so a queued failure of a banner that
        // RequestBanner has replaced or DestroyBanner has removed schedules nothing.
        ScheduleRetry(sender, _bannerView, _bannerBackoff, nameof(RetryBanner));
    }

    public void HandleAdOpened(object? sender, EventArgs args) => Log.Info("HandleAdOpened event received");

    public void HandleAdClosed(object? sender, EventArgs args) => Log.Info("HandleAdClosed event received");

    public void HandleAdLeftApplication(object? sender, EventArgs args) => Log.Info("HandleAdLeftApplication event received");

    public void HandleInterstitialLoaded(object? sender, EventArgs args)
    {
        Log.Info("HandleInterstitialLoaded event received");
        _interstitialBackoff.Reset();
    }

    public void HandleInterstitialFailedToLoad(object? sender, AdFailedEventArgs args)
    {
        Log.Info("HandleInterstitialFailedToLoad event received with message: " + args?.Message);
        ScheduleRetry(sender, _interstitial, _interstitialBackoff, nameof(RetryInterstitial));
    }

    public void HandleInterstitialOpened(object? sender, EventArgs args) => Log.Info("HandleInterstitialOpened event received");

    public void HandleInterstitialClosed(object? sender, EventArgs args)
    {
        Log.Info("HandleInterstitialClosed event received");
        // Offline, no request is made here; ShowInterstial asks for a new one when it finds none
        // loaded.
        if (internetAvail)
        {
            RequestInterstitial();
        }
    }

    public void HandleInterstitialLeftApplication(object? sender, EventArgs args) =>
        Log.Info("HandleInterstitialLeftApplication event received");

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args)
    {
        Log.Info("HandleRewardBasedVideoLoaded event received");
        _videoBackoff.Reset();
    }

    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedEventArgs args)
    {
        Log.Info("HandleRewardBasedVideoFailedToLoad event received with message: " + args?.Message);
        ScheduleRetry(sender, _rewardBasedVideo, _videoBackoff, nameof(RetryRewardBasedVideo));
    }

    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args) => Log.Info("HandleRewardBasedVideoOpened event received");

    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args)
    {
        // Clears a reward left over from an earlier video, so closing this one early cannot pay
        // out.
        isRewarddd = false;
        Log.Info("HandleRewardBasedVideoStarted event received");
    }

    public void HandleRewardBasedVideoRewarded(object? sender, AdRewardEventArgs args)
    {
        // Used for the log alone: the coins granted are drawn in RewardAlert and do not depend on
        // this amount.
        var amount = args?.Amount.ToString(CultureInfo.InvariantCulture);
        Log.Info("HandleRewardBasedVideoRewarded event received for " + amount + " " + args?.Type);
        isRewarddd = true;
    }

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args)
    {
        Log.Info("HandleRewardBasedVideoClosed event received");
        if (isRewarddd)
        {
            // Spent here, so a second close of the same video cannot grant its reward again.
            isRewarddd = false;
            CallLater(nameof(RewardAlert), RewardDelay);
        }
        else
        {
            // Closed before the end: say why nothing came, or the player thinks the shop cheated them.
            ToastHelper.ShowToast(WatchWholeVideoText, 3);
        }
        // Runs after both branches. The same video object is loaded again, and a failed load comes
        // back through HandleRewardBasedVideoFailedToLoad.
        RequestRewardBasedVideo();
    }

    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args) =>
        Log.Info("HandleRewardBasedVideoLeftApplication event received");
}
