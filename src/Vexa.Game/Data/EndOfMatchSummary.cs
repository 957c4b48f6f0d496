using Vexa.Engine.Logging;
using Vexa.Engine.Tasks;
using Vexa.Template;

namespace Vexa.Game.Data;

/// <summary>
/// What the end of a match does with the player's result: coins on this device for the score,
/// the statistics to the account and the stretch of play to its play time.
/// </summary>
public static class EndOfMatchSummary
{
    /// <summary>
    /// Credits the match's coins to <paramref name="playerName"/> on this device, then saves the
    /// statistics and the play time of the signed-in account. Returns the statistics save to wait
    /// on, or null when nobody is signed in.
    /// </summary>
    public static TaskHandle? Apply(string playerName, int score, int kills, int deaths)
    {
        ArgumentNullException.ThrowIfNull(playerName);
        var coins = GameSettings.VirtualCoins;
        var earned = EarnedCoins(score, coins.CoinScoreValue);
        if (earned > 0)
        {
            coins.SetCoins(earned, playerName);
        }
        var service = vx_DataBase.Instance;
        if (service is null)
        {
            return null;
        }
        var save = service.SaveData(score, kills, deaths);
        service.StopAndSaveTime();
        return save;
    }

    /// <summary>Whole coins for a score; a match never takes coins away, and without a coin value it gives none.</summary>
    public static int EarnedCoins(int score, int coinScoreValue)
    {
        if (coinScoreValue <= 0)
        {
            Log.Warning("The game settings give no score value per coin; the match earns no coins.");
            return 0;
        }
        return Math.Max(0, score / coinScoreValue);
    }
}
