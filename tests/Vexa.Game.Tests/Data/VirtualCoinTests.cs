using Vexa.Game.Tests.Flows;
using Vexa.Platform.Template;

namespace Vexa.Game.Tests.Data;

public class VirtualCoinTests
{
    [Fact]
    public void Without_a_stored_lobby_name_the_suffix_is_empty_and_a_balance_may_go_negative()
    {
        using var run = new GameRun();
        var coins = GameSettings.VirtualCoins;
        coins.SetCoins(-80, "Newbie");
        coins.SetCoins(-30, "Newbie");
        Assert.Equal(-10, coins.UserCoins);
        Assert.Equal(-10, run.Preferences.GetInt("Newbie..vexa.coins", 0));
    }

    [Theory]
    [InlineData("Kit", "Kit.vexa.coins", "Kit.Kit.vexa.coins")]
    [InlineData(null, ".vexa.coins", "Kit..vexa.coins")]
    public void The_coin_suffix_carries_the_lobby_name_and_ends_every_balance_key(string? lobbyName, string suffix, string key)
    {
        using var run = new GameRun();
        if (lobbyName is not null)
        {
            run.Preferences.SetText(PropertiesKeys.UserName, lobbyName);
        }
        Assert.Equal(suffix, PropertiesKeys.UserCoins(run.Preferences));
        Assert.Equal(key, GameSettings.VirtualCoins.KeyFor("Kit"));
    }
}
