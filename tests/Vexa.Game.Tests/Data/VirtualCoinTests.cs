/*
 * Checks the coin balance kept in local preferences: the key it is stored under, its starting
 * value and its limits. SetCoins adds a change to the stored balance of a named user and writes
 * the result back, so each test compares UserCoins with the stored number.
 */
using Vexa.Game.Tests.Flows;
using Vexa.Template;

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
        // The changes sum to -110 and the result is -10, so a user with no stored balance starts
        // from 100.
        Assert.Equal(-10, coins.UserCoins);
        Assert.Equal(-10, run.Preferences.GetInt("Newbie..vexa.coins", 0));
    }

    /// <summary>
    /// The sum stops at the int limits: 500 added to a balance 10 below the maximum gives the
    /// maximum, not a negative number. The last two cases show that ordinary sums, even below zero,
    /// are left alone.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 10, 500, int.MaxValue)]
    [InlineData(int.MinValue + 10, -500, int.MinValue)]
    [InlineData(int.MaxValue, -1, int.MaxValue - 1)]
    [InlineData(20, -30, -10)]
    public void A_balance_at_the_edge_of_the_range_stops_there_instead_of_wrapping_round(int stored, int change, int expected)
    {
        using var run = new GameRun();
        var coins = GameSettings.VirtualCoins;
        // Written under the key that SetCoins uses, so the change starts from this balance and not
        // from the default.
        run.Preferences.SetInt(coins.KeyFor("Edge"), stored);

        coins.SetCoins(change, "Edge");

        Assert.Equal(expected, coins.UserCoins);
        Assert.Equal(expected, run.Preferences.GetInt(coins.KeyFor("Edge"), 0));
    }

    /// <summary>
    /// The key is the user's name, a dot, then the suffix, which starts with the lobby name. "Kit"
    /// therefore appears twice, and without a lobby name two dots meet.
    /// </summary>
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
