/*
 * Tests how often WindowChangeAds.OnWindowChanged asks for an interstitial. One test predicts each
 * answer from a second random source with the shared one's seed and follows the ad through the
 * rig; the other counts the answers over many changes.
 */
using Vexa.Engine;
using Vexa.Engine.Random;
using Vexa.Game.Ads;
using Vexa.Game.Tests.Flows;
using Vexa.Template.Ads;

namespace Vexa.Game.Tests.Ads;

public class WindowChangeAdsTests
{
    [Fact]
    public void A_window_change_asks_for_the_interstitial_when_the_shared_draw_is_39_or_less()
    {
        using var run = new GameRun();
        using var ads = new AdRig(run);
        var manager = ads.Start();
        // Carries the same seed as the shared source below, so the two stay in step as long as a
        // window change takes exactly one draw.
        var rolls = new RandomSource(5);
        using var shared = RandomSource.UseShared(new RandomSource(5));

        for (var change = 0; change < 40; change++)
        {
            var expected = rolls.Range(0, 100) <= 39;
            var shownBefore = ads.Network.Loads.Count(l => l.Kind == AdKind.Interstitial);

            Assert.Equal(expected, WindowChangeAds.OnWindowChanged());

            // Shown or not, a showing ad is closed again and the next one loaded before the next change.
            if (((AdStage)ads.Client.Presenter).Snapshot().FullScreen is { } onScreen)
            {
                Assert.True(expected);
                ads.Frame();
                onScreen.Close();
            }
            ads.Wait(1f);
            Assert.Equal(expected, ads.Network.Loads.Count(l => l.Kind == AdKind.Interstitial) > shownBefore);
        }
    }

    [Fact]
    public void Four_changes_in_ten_show_an_ad_over_many_changes()
    {
        using var run = new World(makeCurrent: false).MakeCurrent();
        using var shared = RandomSource.UseShared(new RandomSource(11));

        var shown = Enumerable.Range(0, 10_000).Count(_ => WindowChangeAds.OnWindowChanged());

        // A chance of 0.4 gives 4,000 expected in 10,000, with a standard deviation near 49, so
        // the band is about four deviations wide on either side.
        Assert.InRange(shown, 3_800, 4_200);
    }
}
