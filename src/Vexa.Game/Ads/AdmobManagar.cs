using System.Globalization;
using Vexa.Engine;
using Vexa.Engine.Logging;
using Vexa.Template;
using Vexa.Template.Ads;

namespace Vexa.Game.Ads;

/// <summary>
/// Places the game's ads: a banner on request, one interstitial and one rewarded video kept
/// loaded, the player's "ADS" preference for banners and interstitials, and the shop's reward
/// once a rewarded video has earned it. Lives for the whole run and is reached through <see cref="Inst"/>.
/// <para>
/// The ad client may raise its events on a thread of its own, so every event is first handed to
/// the main thread, in the order it came, and the handlers run there. A failed load is tried
/// again after a growing wait (<see cref="AdReloadBackoff"/>) instead of leaving that kind of ad
/// gone for the rest of the run.
/// </para>
/// </summary>
public sealed partial class AdmobManagar : Trait
{
    public const string AdsPreferenceKey = AdsPreference.Key;
    public const float RewardDelay = 0.5f;

    public const string TestAppId = "ca-app-pub-3940256099942544~3347511713";
    public const string TestBannerId = "ca-app-pub-3940256099942544/6300978111";
    public const string TestInterstitialId = "ca-app-pub-3940256099942544/1033173712";
    public const string TestRewardId = "ca-app-pub-3940256099942544/5224354917";

    public const string SimulatorDevice = "SIMULATOR";
    public const string TestKeyword = "game";
    public static readonly DateOnly TestBirthday = new(1985, 1, 1);
    public const string ColorExtraKey = "color_bg";
    public const string ColorExtraValue = "9B30FF";

    /// <summary>
    /// The ad manager of the running world, kept among its services, so another world's shop can
    /// never show this world's videos. Null once its object is destroyed.
    /// </summary>
    public static AdmobManagar? Inst
    {
        get => World.Current?.Services.Find<AdmobManagar>() is { } inst && !inst.Owner.IsDestroyed ? inst : null;
        set
        {
            if (value is null)
            {
                World.Current?.Services.Forget<AdmobManagar>();
                return;
            }
            // The manager's own world, whichever world the flow has current.
            value.World.Services.Replace(value);
        }
    }

    public bool isTesting;
    public bool isAdsVisible;
    public string AN_appid = string.Empty;
    public string AN_bannerid = string.Empty;
    public string AN_interstialid = string.Empty;
    public string AN_rewadid = string.Empty;

    /// <summary>The second test device of a test request: this build's own fixed device identifier.</summary>
    public string TestDeviceId = "5E1A9C3B7D2F4A6081C3E5F7092B4D6A";

    public AdBanner? _bannerView;
    public AdInterstitial? _interstitial;
    public AdRewardedVideo? _rewardBasedVideo;
    public string appId = string.Empty;
    public string bannerUnitId = string.Empty;
    public string interstialUnitId = string.Empty;
    public string rewardUnitId = string.Empty;
    public bool isRewarddd;

    private readonly AdReloadBackoff _bannerBackoff = new();
    private readonly AdReloadBackoff _interstitialBackoff = new();
    private readonly AdReloadBackoff _videoBackoff = new();
    private AdClient? _client;

    public bool internetAvail => AdServices.Of(World).Reachability.IsReachable;

    public bool isRewardAvailable => _rewardBasedVideo?.IsLoaded ?? false;

    private AdClient Client => _client ??= AdServices.Of(World).Client;

    protected override void OnCreated()
    {
        World.KeepAcrossLoads(Owner);
        Inst = this;
    }

    // The game ends by destroying everything; nothing may find this one through Inst after that.
    protected override void OnRemoved()
    {
        if (World.Services.Find<AdmobManagar>() == this)
        {
            World.Services.Forget<AdmobManagar>();
        }
    }

    protected override void OnFirstFrame()
    {
        appId = isTesting ? TestAppId : AN_appid;
        bannerUnitId = isTesting ? TestBannerId : AN_bannerid;
        interstialUnitId = isTesting ? TestInterstitialId : AN_interstialid;
        rewardUnitId = isTesting ? TestRewardId : AN_rewadid;

        Client.Initialise(appId);

        _rewardBasedVideo = Client.RewardedVideo;
        _rewardBasedVideo.Loaded += OnMain(HandleRewardBasedVideoLoaded);
        _rewardBasedVideo.FailedToLoad += OnMain<AdFailedEventArgs>(HandleRewardBasedVideoFailedToLoad);
        _rewardBasedVideo.Opened += OnMain(HandleRewardBasedVideoOpened);
        _rewardBasedVideo.Started += OnMain(HandleRewardBasedVideoStarted);
        _rewardBasedVideo.Rewarded += OnMain<AdRewardEventArgs>(HandleRewardBasedVideoRewarded);
        _rewardBasedVideo.Closed += OnMain(HandleRewardBasedVideoClosed);
        _rewardBasedVideo.LeftApplication += OnMain(HandleRewardBasedVideoLeftApplication);

        RequestInterstitial();
        RequestRewardBasedVideo();

        isAdsVisible = AdsPreference.IsVisible(GameServices.Of(World).Preferences);
    }

    public void ShowBanner(BannerPlacement position, bool isSmart)
    {
        if (isAdsVisible && internetAvail)
        {
            RequestBanner(position, isSmart);
        }
    }

    public void RequestBanner(BannerPlacement position, bool isSmart)
    {
        CancelCalls(nameof(RetryBanner));
        _bannerView?.Destroy();
        _bannerView = Client.CreateBanner(bannerUnitId, isSmart ? BannerFormat.Smart : BannerFormat.Standard, position);
        _bannerView.Loaded += OnMain(HandleAdLoaded);
        _bannerView.FailedToLoad += OnMain<AdFailedEventArgs>(HandleAdFailedToLoad);
        _bannerView.Opened += OnMain(HandleAdOpened);
        _bannerView.Closed += OnMain(HandleAdClosed);
        _bannerView.LeftApplication += OnMain(HandleAdLeftApplication);
        _bannerView.Load(CreateAdRequest());
    }

    public void ShowHideBanner(bool isShow)
    {
        if (_bannerView is null)
        {
            return;
        }
        if (isShow)
        {
            _bannerView.Show();
        }
        else
        {
            _bannerView.Hide();
        }
    }

    public void DestroyBanner()
    {
        if (_bannerView is null)
        {
            return;
        }
        CancelCalls(nameof(RetryBanner));
        _bannerView.Destroy();
        _bannerView = null;
    }

    /// <returns>True when a loaded interstitial was shown; false when ads are off, offline, or it is still loading.</returns>
    public bool ShowInterstial()
    {
        if (!isAdsVisible || !internetAvail)
        {
            return false;
        }
        if (_interstitial is { IsLoaded: true } loaded)
        {
            loaded.Show();
            return true;
        }
        RequestInterstitial();
        return false;
    }

    public void RequestInterstitial()
    {
        CancelCalls(nameof(RetryInterstitial));
        _interstitial?.Destroy();
        _interstitial = Client.CreateInterstitial(interstialUnitId);
        _interstitial.Loaded += OnMain(HandleInterstitialLoaded);
        _interstitial.FailedToLoad += OnMain<AdFailedEventArgs>(HandleInterstitialFailedToLoad);
        _interstitial.Opened += OnMain(HandleInterstitialOpened);
        _interstitial.Closed += OnMain(HandleInterstitialClosed);
        _interstitial.LeftApplication += OnMain(HandleInterstitialLeftApplication);
        _interstitial.Load(CreateAdRequest());
    }

    public void ShowRewardBasedVideo()
    {
        if (internetAvail)
        {
            _rewardBasedVideo?.Show();
        }
    }

    public void RequestRewardBasedVideo()
    {
        CancelCalls(nameof(RetryRewardBasedVideo));
        _rewardBasedVideo?.Load(CreateAdRequest(), rewardUnitId);
    }

    public AdLoadRequest CreateAdRequest()
    {
        var builder = new AdLoadRequestBuilder();
        if (isTesting)
        {
            builder.AddTestDevice(SimulatorDevice)
                .AddTestDevice(TestDeviceId)
                .AddKeyword(TestKeyword)
                .SetGender(AudienceGender.Male)
                .SetBirthday(TestBirthday)
                .TagForChildDirectedTreatment(false)
                .AddExtra(ColorExtraKey, ColorExtraValue);
        }
        return builder.Build();
    }

    // Every client event reaches its handler through the world's main-thread queue: one queue,
    // so the events keep the order the client raised them in.
    private EventHandler OnMain(Action<object?, EventArgs> handler) =>
        (sender, args) => World.MainThread.Post(() => handler(sender, args));

    private EventHandler<T> OnMain<T>(Action<object?, T> handler) =>
        (sender, args) => World.MainThread.Post(() => handler(sender, args));

    private void RetryBanner()
    {
        if (_bannerView is { IsDestroyed: false } banner)
        {
            banner.Load(CreateAdRequest());
        }
    }

    private void RetryInterstitial() => RequestInterstitial();

    private void RetryRewardBasedVideo() => RequestRewardBasedVideo();

    /// <summary>Tries a failed load again after the backoff's wait, unless the ad was replaced meanwhile.</summary>
    private void ScheduleRetry(object? sender, object? current, AdReloadBackoff backoff, string retry)
    {
        if (sender is null || !ReferenceEquals(sender, current))
        {
            return;
        }
        var wait = backoff.NextDelay();
        CancelCalls(retry);
        CallLater(retry, (float)wait.TotalSeconds);
        Log.Info($"Ad load will be tried again in {wait.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s");
    }
}
