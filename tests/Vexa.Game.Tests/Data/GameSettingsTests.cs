/*
 * Covers the static GameSettings: loading its data, the coin balance kept on the device and the
 * template from which the sign-in screen makes the data service.
 */
using Vexa.Engine.Settings;
using Vexa.Game.Tests.Flows;
using Vexa.Template;

namespace Vexa.Game.Tests.Data;

public class GameSettingsTests
{
    [Fact]
    public void The_loading_task_reads_the_shipped_game_data()
    {
        using var run = new GameRun(new ScriptedPeer().Transport);
        GameSettings.Reset();
        Assert.False(GameSettings.IsDataLoaded);
        GameServices.Of(run.World).Settings = new SettingsAssets(SettingsAssets.DefaultResourceFolder, null, environment: () => []);
        // LoadData needs a component to run it; the holder serves only as that, and the task
        // finishes on the next Step.
        var holder = run.World.Create("holder").Add<vx_BanSystem>();

        var task = holder.StartTask(GameSettings.LoadData());
        Assert.False(GameSettings.IsDataLoaded);
        run.Step();

        Assert.True(task.IsDone);
        Assert.True(GameSettings.IsDataLoaded);
        Assert.Equal("1.0.0", GameSettings.GameVersion);
        Assert.Equal(100, GameSettings.VirtualCoins.InitialCoins);
    }

    [Fact]
    public void The_device_coin_balance_is_kept_per_name_under_the_lobby_name_suffix()
    {
        using var run = new GameRun();
        run.Preferences.SetText(VirtualCoin.UserNameKey, "Kit");
        var coins = GameSettings.VirtualCoins;

        coins.LoadCoins("Kit");
        Assert.Equal(100, coins.UserCoins);
        // SetCoins adds to the balance: 100 - 130 = -30, with no floor at zero.
        coins.SetCoins(-130, "Kit");

        Assert.Equal(-30, coins.UserCoins);
        // The key is the given name, the stored lobby name and the suffix, so changing the lobby
        // name to Other leads to an unused key and the initial 100.
        Assert.Equal(-30, run.Preferences.GetInt("Kit.Kit.vexa.coins"));
        run.Preferences.SetText(VirtualCoin.UserNameKey, "Other");
        coins.LoadCoins("Kit");
        Assert.Equal(100, coins.UserCoins);
    }

    [Fact]
    public void The_sign_in_screen_makes_the_service_from_its_template()
    {
        using var run = new GameRun(new ScriptedPeer().Transport);
        run.Start();
        var template = run.Warden.DataBaseTemplate;
        Assert.NotNull(template);
        Assert.True(template.IsTemplate);
        Assert.NotNull(run.DataBase);
        // The service lives on an object made from the template, never on the template itself.
        Assert.NotSame(template, run.DataBase.Owner);
        Assert.Single(run.World.FindAll<Vexa.Game.Data.vx_DataBase>());
    }
}
