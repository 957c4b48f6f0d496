/*
 * Loads the name plate, weapon bob and hit shake assets from the default resource folder and
 * compares them, field by field through reflection, with freshly constructed objects. An asset and
 * its class defaults must therefore be changed together.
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
    /// No override folder and an empty environment, so only the default resource folder supplies
    /// values.
    /// </summary>
    private static SettingsAssets Shipped(string? overrideFolder = null) =>
        new(SettingsAssets.DefaultResourceFolder, overrideFolder, environment: () => []);

    // Fields that hold runtime state or pictures are not settings.
    private static readonly string[] NotSettings = ["currentTime", "starting", "style", "IndicatorIcon", "HealthBarTexture", "TalkingIcon"];

    /// <summary>
    /// A new public field is compared at once, so it needs equal values on both sides or an entry
    /// in NotSettings.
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
        // Opened before loading, so that it catches what loading logs.
        using var log = new LogCapture();
        var assets = Shipped();

        var plates = assets.Load<vx_NamePlateStyle>(MatchScene.NamePlateStyleAsset);
        var bob = assets.Load<vx_WeaponBobSettings>(MatchScene.WeaponBobAsset);
        var shake = assets.Load<ShakerPresent>(MatchScene.HitShakeAsset);

        AssertSameValues(plates!, new vx_NamePlateStyle());
        AssertSameValues(bob!, new vx_WeaponBobSettings());
        AssertSameValues(shake!, new ShakerPresent());
        // "style" is left out of the comparison, hence this direct check.
        Assert.Equal(14f, plates!.style!.FontSize);
        Assert.Empty(log.Sink.TextsAt(LogLevel.Error));
        Assert.Empty(log.Sink.TextsAt(LogLevel.Warning));
    }
}
