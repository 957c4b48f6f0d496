/*
 * Exercises the ad overlay's drawing against a simulated ad network with no real waiting. Each
 * test drives the ad manager through the shared AdRig, lets frames pass, and then reads the
 * overlay's buttons, texts and boxes. The presenter of the rig's client is the AdStage that the
 * overlay draws, so a manager call reaches the screen by way of the stage and becomes visible
 * after a further frame.
 */
using Vexa.Engine.Ui;
using Vexa.Game.Ads;
using Vexa.Game.Tests.Flows;
using Vexa.Template.Ads;

namespace Vexa.Game.Tests.Ads;

public sealed class AdOverlayTests : IDisposable
{
    private readonly GameRun _run = new();
    private readonly AdRig _ads;
    private readonly AdOverlay _overlay;

    public AdOverlayTests()
    {
        // The rig comes first because the overlay draws the stage that belongs to the rig's
        // client. Start then runs enough frames for the interstitial and the video to be loaded
        // before a test begins.
        _ads = new AdRig(_run);
        _overlay = _run.World.Create("AdOverlay").Add<AdOverlay>();
        _overlay.Stage = (AdStage)_ads.Client.Presenter;
        _ads.Start();
    }

    public void Dispose()
    {
        // The client is disposed before the run whose world it serves.
        _ads.Dispose();
        _run.Dispose();
    }

    [Fact]
    public void The_overlay_draws_above_every_other_canvas_and_stays_across_scene_loads()
    {
        Assert.Equal(AdOverlay.OverlaySortOrder, _overlay.Owner.Get<UiCanvas>()!.SortOrder);
        Assert.True(_overlay.Owner.IsKeptAcrossLoads);
        Assert.False(_overlay.IsFullScreenShown);
        Assert.Empty(_overlay.BannerButtons);
    }

    /// <summary>
    /// The boxes fit a 1280 by 720 canvas: Bottom centres a 320 wide strip at (1280 - 320) / 2 =
    /// 480 and puts it at 720 - 50 = 670, while TopRight starts at 1280 - 320 = 960. A smart banner
    /// spans the full width.
    /// </summary>
    [Theory]
    [InlineData(BannerPlacement.Bottom, false, 480, 670, 320, 50)]
    [InlineData(BannerPlacement.Top, true, 0, 0, 1280, 50)]
    [InlineData(BannerPlacement.TopRight, false, 960, 0, 320, 50)]
    public void A_banner_strip_sits_where_it_was_asked_for_with_the_test_badge(
        BannerPlacement placement, bool smart, float x, float y, float width, float height)
    {
        _ads.Manager.ShowBanner(placement, smart);
        _ads.Wait(1f);

        var strip = Assert.Single(_overlay.BannerButtons);
        var box = strip.Rect.CanvasBox;
        Assert.Equal((x, y, width, height), (box.X, box.Y, box.Width, box.Height));
        Assert.Contains(AdCreative.TestBadge, _overlay.VisibleTexts);

        _ads.Manager.ShowHideBanner(false);
        // Hiding changes the stage; the overlay's buttons are read after a frame has let it catch
        // up.
        _ads.Frame();
        Assert.Empty(_overlay.BannerButtons);
    }

    [Fact]
    public void An_interstitial_covers_the_screen_until_its_close_button_is_pressed()
    {
        _ads.Manager.ShowInterstial();
        _ads.Frame();

        Assert.True(_overlay.IsFullScreenShown);
        Assert.Contains(AdCreative.TestBadge, _overlay.VisibleTexts);
        Assert.DoesNotContain(_overlay.VisibleTexts, t => t.StartsWith("Reward", StringComparison.Ordinal));

        Assert.True(_overlay.CloseButton.Click());
        _ads.Frame();
        Assert.False(_overlay.IsFullScreenShown);
        Assert.Null(((AdStage)_ads.Client.Presenter).Snapshot().FullScreen);
    }

    [Fact]
    public void A_rewarded_video_shows_its_progress_and_closing_it_early_earns_nothing()
    {
        _ads.Manager.ShowRewardBasedVideo();
        _ads.Frame();
        _ads.Wait(2.5f);

        // Roughly 2.5 seconds of the video have played, which is about half of it, so the fill
        // lies near 0.5 and the countdown shows the remaining time as 3 seconds. The range leaves
        // room for the extra frames.
        var progress = _overlay.Owner.FindChild("FullScreenAd/Creative/Video/Track/Progress")!.Get<UiImage>()!;
        Assert.InRange(progress.FillAmount, 0.45f, 0.6f);
        Assert.Contains("Reward in 3 s", _overlay.VisibleTexts);

        _overlay.CloseButton.Click();
        _ads.Wait(1f);
        Assert.False(_overlay.IsFullScreenShown);
        Assert.False(_ads.Manager.HasPendingCall(nameof(AdmobManagar.RewardAlert)));
    }

    [Fact]
    public void A_rewarded_video_played_to_the_end_says_so_and_its_close_schedules_the_reward()
    {
        _ads.Manager.ShowRewardBasedVideo();
        _ads.Frame();
        _ads.Wait(5.5f);

        Assert.Contains(AdOverlay.RewardEarnedText, _overlay.VisibleTexts);
        Assert.Equal(1f, _overlay.Owner.FindChild("FullScreenAd/Creative/Video/Track/Progress")!.Get<UiImage>()!.FillAmount);

        _overlay.CloseButton.Click();
        // One short frame delivers the close but stays inside the half-second delay, so the reward
        // call is still waiting to run.
        _ads.Frame();
        Assert.True(_ads.Manager.HasPendingCall(nameof(AdmobManagar.RewardAlert)));
    }

    [Fact]
    public void Pressing_a_banner_opens_its_page_and_comes_back()
    {
        using var log = new LogCapture();
        _ads.Manager.ShowBanner(BannerPlacement.Bottom, false);
        _ads.Wait(1f);

        Assert.True(Assert.Single(_overlay.BannerButtons).Click());
        _ads.Frame();

        // The filter drops load reports, leaving the order opened, left application, closed that a
        // single press must produce.
        Assert.Equal(
            ["HandleAdOpened event received", "HandleAdLeftApplication event received", "HandleAdClosed event received"],
            log.Messages.Where(m => m.StartsWith("HandleAd", StringComparison.Ordinal) && !m.Contains("Loaded", StringComparison.Ordinal)));
    }
}
