/*
 * Checks that settings written as JSON load into their classes, with the names of textures,
 * materials and sounds resolved through a catalogue. Each test goes through Load, which writes a
 * file to a temporary folder and reads it back with SettingsAssets. The loader and the assertions
 * share one catalogue, so a name must give the same object on both sides. The test runner makes a
 * new instance for each test, so no folder, catalogue or log is carried over.
 */
using Vexa.Engine.Rendering;
using Vexa.Engine.Settings;
using Vexa.Game.Match;
using Vexa.Match;

namespace Vexa.Game.Tests.Match;

public sealed class SettingsAssetLoadTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly AssetCatalog _catalog = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    private T Load<T>(string name, string json)
        where T : class, new()
    {
        // The file is named after the asset that is asked for, so the name passed in must serve as
        // both.
        File.WriteAllText(Path.Combine(_folder.Path, name + ".json"), json);
        return new SettingsAssets(_folder.Path, null, _catalog, static () => []).Load<T>(name)!;
    }

    [Fact]
    public void The_arms_asset_names_shared_materials_and_team_textures()
    {
        var arms = Load<vx_FPArmsMaterial>("vx_FPArmsMaterial", """
            { "materialColorPropertyName": "_TintColor",
              "ArmsMaterials": [ { "Material": "Sleeves", "Team1Texture": "sleeve_blue", "Team2Texture": "sleeve_red" } ] }
            """);

        // Team.None takes the second team's texture, which is why sleeve_red is expected below.
        arms.SelectTeamMaterial(Team.None);

        Assert.Equal("_TintColor", arms.materialColorPropertyName);
        Assert.Same(_catalog.Texture("sleeve_red"), _catalog.Material("Sleeves").MainTexture);
        Assert.Empty(_log.Messages);
    }

    [Fact]
    public void The_name_plate_asset_reads_its_colours_sizes_and_text_style()
    {
        var style = Load<vx_NamePlateStyle>("vx_NamePlateStyle", """
            { "IndicatorIcon": "arrow", "IndicatorIconSize": 20, "HealthBarThickness": 5,
              "HealthBarColor": "#FF000080", "style": { "FontSize": 18, "Bold": false } }
            """);

        Assert.Equal(20f, style.IndicatorIconSize);
        Assert.Equal(5f, style.HealthBarThickness);
        Assert.Equal(Color.ParseHex("#FF000080"), style.HealthBarColor);
        // The JSON leaves this colour out, so the default set by the class must survive the load.
        Assert.Equal(new Color(0f, 0f, 0f, 0.5f), style.HealthBackColor);
        Assert.Same(_catalog.Texture("arrow"), style.IndicatorIcon);
        Assert.Equal(18f, style.style!.FontSize);
        Assert.False(style.style.Bold);
        Assert.Empty(_log.Messages);
    }

    [Fact]
    public void The_audio_bank_shake_bob_and_foot_step_assets_read_their_fields()
    {
        var bank = Load<vx_AudioBank>("vx_AudioBank", """{ "AudioBank": [ { "Name": "Hit", "Clip": "hit", "Loop": true } ] }""");
        var shake = Load<ShakerPresent>("ShakerPresent", """{ "Duration": 0.25, "octaves": 3 }""");
        var bob = Load<vx_WeaponBobSettings>("vx_WeaponBobSettings", """{ "RunLerpSpeed": 6 }""");
        var steps = Load<vx_FootStepsLibrary>("vx_FootStepsLibrary", """{ "MetalStepSounds": [ "clang1", "clang2" ] }""");

        Assert.Same(_catalog.Sound("hit"), bank.Find("Hit")!.Clip);
        Assert.True(bank.AudioBank[0].Loop);
        // Volume is not in the JSON and stays at 0.9. In the same way amplitude stays at 1 and
        // WalkLerpSpeed at 2 below.
        Assert.Equal(0.9f, bank.AudioBank[0].Volume);
        Assert.Equal((0.25f, 3, 1f), (shake.Duration, shake.octaves, shake.amplitude));
        Assert.Equal((6f, 2f), (bob.RunLerpSpeed, bob.WalkLerpSpeed));
        Assert.Equal(["clang1", "clang2"], steps.MetalStepSounds.Select(c => c.Name));
        Assert.Empty(_log.Messages);
    }
}
