using Vexa.Game.Tests.Flows;
using Vexa.Platform.Template;

namespace Vexa.Game.Tests.Data;

public class VirtualCoinTests
{
    [Fact]
    public void A_balance_is_kept_under_the_name_and_the_lobby_s_stored_name()
    {
        using var run = new GameRun();
        run.Preferences.SetText(VirtualCoin.UserNameKey, "Kit");
        var coins = GameSettings.VirtualCoins;
        coins.SetCoins(25, "Kit");
        Assert.Equal(125, run.Preferences.GetInt("Kit.Kit.vexa.coins", 0));
        Assert.Equal(125, coins.UserCoins);
    }

    [Fact]
    public void A_new_name_starts_at_the_initial_balance_and_may_go_negative()
    {
        using var run = new GameRun();
        var coins = GameSettings.VirtualCoins;
        coins.LoadCoins("Newbie");
        Assert.Equal(100, coins.UserCoins);
        coins.SetCoins(-80, "Newbie");
        coins.SetCoins(-30, "Newbie");
        Assert.Equal(-10, coins.UserCoins);
        Assert.Equal(-10, run.Preferences.GetInt("Newbie..vexa.coins", 0));
    }

    [Fact]
    public void Changing_the_stored_lobby_name_moves_every_balance_to_another_key()
    {
        using var run = new GameRun();
        var coins = GameSettings.VirtualCoins;
        run.Preferences.SetText(VirtualCoin.UserNameKey, "Kit");
        coins.SetCoins(400, "Kit");
        run.Preferences.SetText(VirtualCoin.UserNameKey, "Other");
        coins.LoadCoins("Kit");
        Assert.Equal(100, coins.UserCoins);
    }
}
