using Vexa.Engine;
using Vexa.Template;

namespace Vexa.Game.Shop;

/// <summary>
/// The device coins of the player the lobby shows: the lobby's name label picks the balance,
/// and the lobby's coin display is refreshed after every change.
/// </summary>
public static class LobbyWallet
{
    public static string PlayerName(World world) => world.FindFirst<LobbyScreen>()?.PlayerNameText?.Text ?? string.Empty;

    /// <summary>The balance of the lobby's player, read afresh from the coin store.</summary>
    public static int Balance(World world)
    {
        GameSettings.VirtualCoins.LoadCoins(PlayerName(world));
        return GameSettings.VirtualCoins.UserCoins;
    }

    /// <summary>
    /// Adds <paramref name="delta"/> (negative to pay) to the lobby's player, saves it at once so
    /// a payment or a reward is not lost to a crash, and refreshes the display.
    /// </summary>
    public static void Add(World world, int delta)
    {
        GameSettings.VirtualCoins.SetCoins(delta, PlayerName(world));
        GameServices.Of(world).Preferences.SaveIfChanged();
        world.FindFirst<LobbyScreen>()?.UpdateCoinsText();
    }
}
