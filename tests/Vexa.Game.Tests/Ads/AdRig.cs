using Vexa.Engine.Network;
using Vexa.Game.Ads;
using Vexa.Game.Tests.Flows;
using Vexa.Template.Ads;

namespace Vexa.Game.Tests.Ads;

/// <summary>
/// The ad manager of one game run on a simulated network whose time moves with the frames:
/// each <see cref="Frame"/> steps the ad clock and then the world by the same duration.
/// </summary>
public sealed class AdRig : IDisposable
{
    public AdRig(GameRun run, bool isTesting = true, AdEventThreading threading = AdEventThreading.Inline, string? adsPreference = null)
    {
        Run = run;
        Network = new SimulatedAdNetwork(Clock, () => Reachability.IsReachable);
        Client = new AdClient(Network, threading);
        var services = AdServices.Of(run.World);
        services.Reachability = Reachability;
        services.Client = Client;
        if (adsPreference is not null)
        {
            run.Preferences.SetText(AdmobManagar.AdsPreferenceKey, adsPreference);
        }
        var manager = run.World.Create("AdmobManagar").Add<AdmobManagar>();
        manager.isTesting = isTesting;
        manager.AN_appid = "app-own";
        manager.AN_bannerid = "banner-own";
        manager.AN_interstialid = "interstitial-own";
        manager.AN_rewadid = "reward-own";
        Manager = manager;
    }

    public GameRun Run { get; }

    public SteppedAdClock Clock { get; } = new();

    public ReachabilityProvider Reachability { get; } = new();

    public SimulatedAdNetwork Network { get; }

    public AdClient Client { get; }

    public AdmobManagar Manager { get; }

    public void Frame(int frames = 1, float seconds = GameRun.Frame)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Step(seconds);
            Run.World.Step(seconds);
        }
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of game time.</summary>
    public void Wait(float seconds) => Frame((int)MathF.Ceiling(seconds / 0.05f), 0.05f);

    /// <summary>Starts the manager and lets its first loads answer.</summary>
    public AdmobManagar Start()
    {
        Frame();
        Wait((float)Network.LoadDelay.TotalSeconds + 0.2f);
        return Manager;
    }

    /// <summary>Shows the loaded rewarded video and plays <paramref name="seconds"/> of it, then presses its close button.</summary>
    public void WatchVideo(float seconds)
    {
        Manager.ShowRewardBasedVideo();
        Frame();
        Wait(seconds);
        CloseFullScreen();
    }

    public void CloseFullScreen()
    {
        var onScreen = Client.Presenter is AdStage stage ? stage.Snapshot().FullScreen : null;
        Assert.NotNull(onScreen);
        onScreen.Close();
        Frame();
    }

    public void Dispose()
    {
        Client.Dispose();
    }
}
