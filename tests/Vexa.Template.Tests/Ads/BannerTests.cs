/*
 * Checks how a banner gets on and off the screen. Unlike the full-screen ads it appears by itself
 * once its load is answered, unless it was hidden, and a later load swaps the ad in place. Tests
 * load through an AdRig, then compare the stage's snapshot with the banner's own OnScreen strip
 * and the recorded events.
 */
using Vexa.Template.Ads;

namespace Vexa.Template.Tests.Ads;

public class BannerTests
{
    [Theory]
    [InlineData(BannerPlacement.Top, BannerFormat.Standard)]
    [InlineData(BannerPlacement.BottomRight, BannerFormat.Smart)]
    [InlineData(BannerPlacement.Centre, BannerFormat.Standard)]
    public void Loaded_banner_appears_at_its_placement_without_being_asked(BannerPlacement placement, BannerFormat format)
    {
        using var rig = new AdRig();
        var banner = rig.Client.CreateBanner(AdRig.UnitId, format, placement);
        rig.Recorder.Listen(banner);

        banner.Load(AdRig.Request);
        // The load is still pending, so the stage must be empty; the strip may appear only with
        // the answer.
        Assert.Empty(rig.Stage.Snapshot().Banners);
        rig.Clock.Step(rig.Network.LoadDelay);

        var strip = Assert.Single(rig.Stage.Snapshot().Banners);
        Assert.Equal(placement, strip.Placement);
        Assert.Equal(format, strip.Format);
        // The banner and the stage must hand out the same strip object, since tests click and
        // compare it through either one.
        Assert.Same(strip, banner.OnScreen);
        Assert.Equal(["loaded"], rig.Recorder.Names);
    }

    [Fact]
    public void Hide_and_show_take_the_strip_away_and_back()
    {
        using var rig = new AdRig();
        var banner = rig.LoadedBanner(placement: BannerPlacement.Bottom);
        var creative = banner.OnScreen!.Creative;

        banner.Hide();
        Assert.Empty(rig.Stage.Snapshot().Banners);
        Assert.False(banner.IsVisible);

        banner.Show();
        // Compares the creative and not the strip: showing again must bring back the ad already
        // loaded, without a new load.
        Assert.Equal(creative, Assert.Single(rig.Stage.Snapshot().Banners).Creative);
    }

    [Fact]
    public void Banner_hidden_before_its_ad_arrives_stays_hidden()
    {
        using var rig = new AdRig();
        var banner = rig.Client.CreateBanner(AdRig.UnitId, BannerFormat.Standard, BannerPlacement.Top);

        // Hiding works before there is anything to hide. The banner remembers it, so the answer
        // loads the ad without putting it on the stage.
        banner.Hide();
        banner.Load(AdRig.Request);
        rig.Clock.Step(rig.Network.LoadDelay);

        Assert.Empty(rig.Stage.Snapshot().Banners);
        Assert.True(banner.IsLoaded);
        // The ad that arrived while hidden is still held, so Show alone brings it up.
        banner.Show();
        Assert.Single(rig.Stage.Snapshot().Banners);
    }

    [Fact]
    public void Reload_swaps_the_ad_in_the_same_place()
    {
        using var rig = new AdRig();
        var banner = rig.LoadedBanner();
        var first = banner.OnScreen!;

        banner.Load(AdRig.Request);
        rig.Clock.Step(rig.Network.LoadDelay);

        // Single shows that the new strip replaced the old one and was not stacked on top of it.
        var second = Assert.Single(rig.Stage.Snapshot().Banners);
        Assert.NotSame(first, second);
        // A reload has to bring a different creative, not the same one in a new strip.
        Assert.NotEqual(first.Creative, second.Creative);
    }

    [Fact]
    public void Failed_reload_keeps_the_ad_on_show()
    {
        using var rig = new AdRig();
        var banner = rig.LoadedBanner();
        var strip = banner.OnScreen;

        // Scripted only now, after LoadedBanner has had its fill, so that the outcome falls on the
        // reload.
        rig.Network.ScriptNextLoads(AdLoadOutcome.Error);
        banner.Load(AdRig.Request);
        rig.Clock.Step(rig.Network.LoadDelay);

        // The very same strip must remain, which shows that a failed load does not rebuild or
        // clear what is on screen.
        Assert.Same(strip, Assert.Single(rig.Stage.Snapshot().Banners));
    }

    [Fact]
    public void Destroyed_banner_leaves_the_screen_and_ignores_show()
    {
        using var rig = new AdRig();
        var banner = rig.LoadedBanner();
        var strip = banner.OnScreen!;

        banner.Destroy();
        banner.Show();
        // The strip was fetched before the destroy. A click through such an old reference must
        // raise nothing, so the event list still ends at "loaded".
        strip.Click();

        Assert.Empty(rig.Stage.Snapshot().Banners);
        Assert.Null(banner.OnScreen);
        Assert.Equal(["loaded"], rig.Recorder.Names);
    }

    [Fact]
    public void Click_on_the_strip_opens_leaves_and_comes_back()
    {
        using var rig = new AdRig();
        var banner = rig.LoadedBanner();

        // One click raises all three further events at once, without a clock step. The strip
        // itself stays up, as the last assert shows.
        banner.OnScreen!.Click();

        Assert.Equal(["loaded", "opened", "left application", "closed"], rig.Recorder.Names);
        Assert.NotNull(banner.OnScreen);
    }
}
