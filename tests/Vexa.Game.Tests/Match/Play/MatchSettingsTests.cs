/*
 * Checks that the JSON settings for name plates, weapon bob and hit shake agree with the defaults
 * coded in their classes, and that a match picks them up. The first test loads the assets directly
 * and compares them field by field by reflection. The other two build a MatchPlayRig on a chosen
 * SettingsAssets and read the values back from the running session.
 */
using System.Reflection;
using Vexa.Engine.Logging;
using Vexa.Engine.Settings;
using Vexa.Game.Match;
using Vexa.Game.Match.Play;

namespace Vexa.Game.Tests.Match.Play;

public sealed class MatchSettingsTests
{
    /// <summary>
    /// The environment callback yields no entries, so the result depends on the two folders alone
    /// and not on variables set on the machine running the tests.
    /// </summary>
    private static SettingsAssets Shipped(string? overrideFolder = null) =>
        new(SettingsAssets.DefaultResourceFolder, overrideFolder, environment: () => []);

    // Fields that hold runtime state or pictures are not settings.
    private static readonly string[] NotSettings = ["currentTime", "starting", "style", "IndicatorIcon", "HealthBarTexture", "TalkingIcon"];

    /// <summary>
    /// Walks public instance fields, so properties are not compared. Equals works on the boxed
    /// values: numbers match by value, while a class without its own Equals matches only as the
    /// same instance.
    /// </summary>
    private static void AssertSameValues<T>(T shipped, T builtIn)
    {
        foreach (var field in typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!NotSettings.Contains(field.Name))
                Assert.True(Equals(field.GetValue(shipped), field.GetValue(builtIn)), typeof(T).Name + "." + field.Name);
        }
    }

    [Fact]
    public void The_shipped_match_settings_read_cleanly_and_hold_the_built_in_values()
    {
        using var log = new LogCapture();
        var assets = Shipped();

        var plates = assets.Load<vx_NamePlateStyle>(MatchScene.NamePlateStyleAsset);
        var bob = assets.Load<vx_WeaponBobSettings>(MatchScene.WeaponBobAsset);
        var shake = assets.Load<ShakerPresent>(MatchScene.HitShakeAsset);

        AssertSameValues(plates!, new vx_NamePlateStyle());
        AssertSameValues(bob!, new vx_WeaponBobSettings());
        AssertSameValues(shake!, new ShakerPresent());
        // The style field is on the skip list above, so its font size needs this check of its own.
        Assert.Equal(14f, plates!.style!.FontSize);
        Assert.Empty(log.Sink.TextsAt(LogLevel.Error));
        Assert.Empty(log.Sink.TextsAt(LogLevel.Warning));
    }

    [Fact]
    public void An_operator_override_reaches_the_name_plates_the_view_sway_and_the_hit_shake()
    {
        // Declared before the rig and therefore disposed after it, so the override files outlive
        // the match that reads them.
        using var folder = new TempFolder();
        File.WriteAllText(Path.Combine(folder.Path, MatchScene.NamePlateStyleAsset + ".json"), """{ "HealthBarThickness": 11 }""");
        File.WriteAllText(Path.Combine(folder.Path, MatchScene.WeaponBobAsset + ".json"), """{ "WalkOscillationAmount": 0.2 }""");
        File.WriteAllText(Path.Combine(folder.Path, MatchScene.HitShakeAsset + ".json"), """{ "Duration": 1.5 }""");

        using var rig = new MatchPlayRig(settings: Shipped(folder.Path));

        Assert.All(rig.Session.Hud.Plates, plate => Assert.Equal(11f, plate.HealthBack.Rect.SizeDelta.Y));
        Assert.Equal(0.2f, rig.Session.View!.Bob.WalkOscillationAmount);
        Assert.Equal(1.5f, rig.Session.HitShake.Duration);
    }

    [Fact]
    public void Without_the_settings_files_the_match_plays_with_its_built_in_values_and_says_so()
    {
        using var log = new LogCapture();
        using var empty = new TempFolder();

        using var rig = new MatchPlayRig(settings: new SettingsAssets(empty.Path, null, environment: () => []));

        Assert.Equal(new vx_WeaponBobSettings().WalkOscillationAmount, rig.Session.View!.Bob.WalkOscillationAmount);
        // One warning is expected for each of the three assets that the empty folder lacks.
        Assert.Equal(3, log.Sink.TextsAt(LogLevel.Warning).Count(t => t.Contains("the match uses its built-in values", StringComparison.Ordinal)));
    }
}
