/*
 * Gives the ad tests a ready set-up in which time moves only when a test steps the clock. The
 * constructor joins clock, stage, network and client; the helpers create or fetch an ad, attach
 * the recorder, load it and step past the delay. Tests may change the network's settings between
 * those calls.
 */
using Vexa.Template.Ads;

namespace Vexa.Template.Tests.Ads;

/// <summary>A started client on a stepped clock, with its screen and an event recorder.</summary>
public sealed class AdRig : IDisposable
{
    public const string UnitId = "unit/test";

    public AdRig(AdEventThreading threading = AdEventThreading.Inline, bool initialise = true)
    {
        // Property initialisers run before this body, so Clock and Stage already exist. The lambda
        // reads Online at each check, so a test can cut or restore the connection at any time.
        Network = new SimulatedAdNetwork(Clock, () => Online)
        {
            LoadDelay = TimeSpan.FromSeconds(1),
            VideoLength = TimeSpan.FromSeconds(4),
            RewardType = "coins",
            RewardAmount = 25,
        };
        Client = new AdClient(Network, threading, Stage);
        if (initialise)
        {
            Client.Initialise("app~test");
        }
    }

    public SteppedAdClock Clock { get; } = new();

    public AdStage Stage { get; } = new();

    public SimulatedAdNetwork Network { get; }

    public AdClient Client { get; }

    public AdEventRecorder Recorder { get; } = new();

    public bool Online { get; set; } = true;

    public static AdLoadRequest Request => AdLoadRequest.Plain;

    /// <summary>
    /// Listens before loading so that no event is missed. The ad is loaded on return only if
    /// nothing made the load fail; tests also use this to provoke failures.
    /// </summary>
    public AdInterstitial LoadedInterstitial()
    {
        var ad = Client.CreateInterstitial(UnitId);
        Recorder.Listen(ad);
        ad.Load(Request);
        Clock.Step(Network.LoadDelay);
        return ad;
    }

    public AdBanner LoadedBanner(BannerFormat format = BannerFormat.Standard, BannerPlacement placement = BannerPlacement.Top)
    {
        var banner = Client.CreateBanner(UnitId, format, placement);
        Recorder.Listen(banner);
        banner.Load(Request);
        Clock.Step(Network.LoadDelay);
        return banner;
    }

    /// <summary>
    /// Works on the client's one shared video, so repeated calls return the same object and load it
    /// again.
    /// </summary>
    public AdRewardedVideo LoadedVideo()
    {
        var video = Client.RewardedVideo;
        Recorder.Listen(video);
        video.Load(Request, UnitId);
        Clock.Step(Network.LoadDelay);
        return video;
    }

    /// <summary>
    /// Ends only the client. The clock and recorder stay usable, so a test can step on and check
    /// that nothing more arrives.
    /// </summary>
    public void Dispose() => Client.Dispose();
}
