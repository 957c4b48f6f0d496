/*
 * Checks that AdsSetup.EnsureManager provides one ad manager per world, configured from the ad
 * settings, and that it still works when those settings are missing. The settings source is
 * assigned to the world's GameServices before the call, because the manager is configured from it.
 */
using Vexa.Engine.Settings;
using Vexa.Game.Ads;
using Vexa.Game.Tests.Flows;
using Vexa.Template;

namespace Vexa.Game.Tests.Ads;

public class AdsSetupTests
{
    [Fact]
    public void The_game_makes_one_kept_manager_in_test_mode_from_the_shipped_settings()
    {
        using var run = new GameRun();
        GameServices.Of(run.World).Settings = new SettingsAssets(SettingsAssets.DefaultResourceFolder, null);
        Assert.Null(AdmobManagar.Inst);

        var manager = AdsSetup.EnsureManager(run.World);
        var again = AdsSetup.EnsureManager(run.World);

        Assert.Same(manager, again);
        Assert.True(manager.isTesting);
        Assert.True(manager.Owner.IsKeptAcrossLoads);
        Assert.Same(manager, AdmobManagar.Inst);
        // Inst follows the current world: while an empty world is current there is no manager to
        // find, although the first one still exists.
        using (new Vexa.Engine.World(makeCurrent: false).MakeCurrent())
        {
            Assert.Null(AdmobManagar.Inst);
        }
    }

    [Fact]
    public void Missing_ad_settings_fall_back_to_test_ads_with_a_warning()
    {
        using var log = new LogCapture();
        using var empty = new TempFolder();
        using var run = new GameRun();
        // An empty folder holds no AdSettings, so the manager must choose test ads and name the
        // missing settings in the log.
        GameServices.Of(run.World).Settings = new SettingsAssets(empty.Path, null);

        var manager = AdsSetup.EnsureManager(run.World);

        Assert.True(manager.isTesting);
        Assert.Contains(log.Messages, m => m.Contains("AdSettings", StringComparison.Ordinal));
    }
}
