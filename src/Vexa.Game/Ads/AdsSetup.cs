/*
 * Returns the world's existing ad manager, or builds one by loading the ad settings, applying any
 * simulator settings to the ad services, and then creating the manager and its overlay. The
 * settings are read only when no manager is found.
 */
using Vexa.Engine;
using Vexa.Engine.Logging;
using Vexa.Template;
using Vexa.Template.Ads;

namespace Vexa.Game.Ads;

/// <summary>
/// Makes the run's one ad manager, with the shipped identifiers, and the overlay that shows its
/// ads, the first time a scene asks.
/// </summary>
public static class AdsSetup
{
    public const string ObjectName = "AdmobManagar";
    public const string AdOverlayName = "AdOverlay";

    public static AdmobManagar EnsureManager(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.FindFirst<AdmobManagar>() is { } existing)
        {
            return existing;
        }
        var settings = GameServices.Of(world).Settings.Load<AdSettings>(AdSettings.AssetName);
        if (settings is null)
        {
            Log.Warning("Ad settings \"" + AdSettings.AssetName + "\" not found; test ads are used.");
            settings = new AdSettings();
        }
        var services = AdServices.Of(world);
        GameServices.Of(world).Settings.Load<AdSimulatorSettings>(AdSimulatorSettings.AssetName)?.ApplyTo(services);
        var manager = world.Create(ObjectName).Add<AdmobManagar>();
        // These fields must be set before the manager's first frame, when OnFirstFrame picks the
        // test or the shipped identifiers by isTesting and initialises the client.
        manager.isTesting = settings.isTesting;
        manager.AN_appid = settings.AN_appid;
        manager.AN_bannerid = settings.AN_bannerid;
        manager.AN_interstialid = settings.AN_interstialid;
        manager.AN_rewadid = settings.AN_rewadid;
        var overlay = world.Create(AdOverlayName).Add<AdOverlay>();
        // When the client's presenter is itself an AdStage the overlay draws that one; otherwise
        // it falls back to the services' stage.
        overlay.Stage = services.Client.Presenter as AdStage ?? services.Stage;
        return manager;
    }
}
