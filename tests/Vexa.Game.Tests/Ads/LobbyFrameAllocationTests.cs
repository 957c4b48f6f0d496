using Vexa.Game.Ads;
using Vexa.Game.Tests.Flows;
using Vexa.Template.Ads;

namespace Vexa.Game.Tests.Ads;

/// <summary>A lobby that stands still makes no garbage from frame to frame, with the banner along its bottom or without.</summary>
public sealed class LobbyFrameAllocationTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_still_lobby_frame_allocates_nothing(bool banner)
    {
        using var run = new GameRun();
        // With ads on, the lobby's home puts the banner along its bottom by itself.
        using var ads = new AdRig(run, adsPreference: banner ? "YES" : "NO");
        var overlay = run.World.Create("AdOverlay").Add<AdOverlay>();
        overlay.Stage = (AdStage)ads.Client.Presenter;
        ads.Start();
        run.World.Scenes.Load("Lobby");
        ads.Wait(2f);
        Assert.Equal(banner ? 1 : 0, overlay.BannerButtons.Count);

        // Steady means a whole stretch of frames without an allocation. The runtime's own work on this
        // thread (a method compiled again, a first call) can land in one stretch; what the lobby
        // allocates every frame shows in every stretch.
        var stretches = new List<long>();
        for (var stretch = 0; stretch < 3 && (stretches.Count == 0 || stretches[^1] != 0); stretch++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 180; i++)
            {
                run.World.Step(GameRun.Frame);
                _ = Vexa.Engine.Ui.UiSystem.Of(run.World).Canvases;
            }
            stretches.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.True(stretches[^1] == 0, "bytes allocated in each stretch of 180 frames: " + string.Join(", ", stretches));
        Assert.Equal(banner ? 1 : 0, overlay.BannerButtons.Count);
    }
}
