/*
 * Drives the options window through its buttons, toggles and size list in a running lobby, and
 * checks each change in three places: the values handed to the applier, the text on screen and the
 * preference file read through a second store. A further run on the same profile folder shows that
 * the window starts from what was saved. The loading rules are tested on a bare store, without a
 * lobby.
 */
using Vexa.Engine.Storage;
using Vexa.Engine.Ui.Controls;
using Vexa.Game.Match.Play;
using Vexa.Game.Scenes;
using Vexa.Game.Tests.Flows;

namespace Vexa.Game.Tests.Shop;

/// <summary>The lobby's options window: each change is stored, saved and handed to the window and sound at once.</summary>
public sealed class OptionsWindowTests
{
    private const string Window = "OptionsWindow/";

    [Fact]
    public void Every_change_is_saved_applied_at_once_and_shown_again_in_the_next_run()
    {
        // Declared before both runs and therefore disposed after them, so the folder outlives each
        // run that uses it.
        using var profile = new TempFolder();
        var applied = new List<PlayerOptions>();
        // The block ends the first run before the second opens the same profile.
        using (var run = new GameRun(profile: profile))
        {
            PlayerOptions.SetApplier(run.World, applied.Add);
            run.World.Scenes.Load("Lobby");
            run.Step();
            run.Click("TabBar/OptionsTab");
            run.Step(20);
            Assert.Equal("100 %", run.Label(Window + "MasterVolumeRow/Value"));

            run.Click(Window + "MasterVolumeRow/DownButton");
            run.Click(Window + "MasterVolumeRow/DownButton");
            run.Click(Window + "MusicVolumeRow/UpButton");
            run.Click(Window + "SensitivityRow/UpButton");
            run.Find<UiToggle>(Window + "InvertYToggle").IsOn = true;
            run.Find<UiToggle>(Window + "FullScreenToggle").IsOn = true;
            run.Find<UiDropdown>(Window + "WindowSizeRow/WindowSize").Choose(2);

            // One call for each change: two steps down for the master volume, one up for the
            // music, one up for the sensitivity, two toggles and one size make seven.
            Assert.Equal(7, applied.Count);
            // Master goes from 1.0 to 0.8 in two steps. Choice 2 counts from zero in 1024, 1280,
            // 1600, 1920, which gives 1600 x 900; all four are offered because no screen size was
            // reported.
            Assert.Equal(new PlayerOptions { MasterVolume = 0.8f, MusicVolume = 0.8f, MouseSensitivity = 0.2f, InvertY = true, FullScreen = true, WindowWidth = 1600, WindowHeight = 900 }, applied[^1]);
            Assert.Equal("80 %", run.Label(Window + "MasterVolumeRow/Value"));
            // On disk already, not only at the end of the run.
            var disk = new PreferenceStore(run.Preferences.FilePath);
            Assert.Equal(applied[^1], PlayerOptions.Load(disk));
            // The sensitivity is stored under the match screen's key, so renaming one side alone
            // would part the two.
            Assert.Equal(0.2f, disk.GetFloat(Vexa.Game.Match.Screen.MatchScreen.SensitivityKey), 3);
        }

        using var again = new GameRun(profile: profile);
        again.World.Scenes.Load("Lobby");
        again.Step();
        again.Click("TabBar/OptionsTab");
        again.Step(20);
        Assert.Equal(("80 %", "80 %", "0.20"), (again.Label(Window + "MasterVolumeRow/Value"), again.Label(Window + "MusicVolumeRow/Value"), again.Label(Window + "SensitivityRow/Value")));
        Assert.True(again.Find<UiToggle>(Window + "InvertYToggle").IsOn);
        Assert.True(again.Find<UiToggle>(Window + "FullScreenToggle").IsOn);
        Assert.Equal(2, again.Find<UiDropdown>(Window + "WindowSizeRow/WindowSize").Value);
    }

    [Fact]
    public void Volumes_stop_at_silence_and_full()
    {
        using var run = new GameRun();
        run.World.Scenes.Load("Lobby");
        run.Step();
        run.Click("TabBar/OptionsTab");
        run.Step(20);
        // Master already starts at 100 %, so even the first click up has nowhere to go.
        for (var i = 0; i < 3; i++)
        {
            run.Click(Window + "MasterVolumeRow/UpButton");
        }
        Assert.Equal("100 %", run.Label(Window + "MasterVolumeRow/Value"));
        for (var i = 0; i < 14; i++)
        {
            run.Click(Window + "MusicVolumeRow/DownButton");
        }
        Assert.Equal("0 %", run.Label(Window + "MusicVolumeRow/Value"));
    }

    /// <summary>
    /// One value above full, one below silence, and two for the sensitivity, where zero is refused
    /// although it is a valid volume. NaN needs its own row because every ordered comparison with
    /// it is false, so a plain "below least or above most" test would let it through.
    /// </summary>
    [Theory]
    [InlineData(PlayerOptions.MasterVolumeKey, 7f)]
    [InlineData(PlayerOptions.MusicVolumeKey, -1f)]
    [InlineData(Vexa.Game.Match.Screen.MatchScreen.SensitivityKey, float.NaN)]
    [InlineData(Vexa.Game.Match.Screen.MatchScreen.SensitivityKey, 0f)]
    public void A_stored_value_out_of_range_falls_back_to_its_default(string key, float value)
    {
        using var folder = new TempFolder();
        var store = new PreferenceStore(Path.Combine(folder.Path, PreferenceStore.FileName));
        store.SetFloat(key, value);
        // An unusable width goes into each row, so comparing with fresh options also proves that
        // the window size falls back.
        store.SetInt(PlayerOptions.WindowWidthKey, 333);

        var options = PlayerOptions.Load(store);

        Assert.Equal(new PlayerOptions(), options);
    }
}
