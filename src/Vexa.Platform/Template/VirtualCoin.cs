using System.Globalization;
using Vexa.Platform.Engine.Storage;

namespace Vexa.Platform.Template;

/// <summary>
/// The device's coin balances, one per player name in the preference store. The key carries
/// the lobby's last stored name too, so it is rebuilt at every operation.
/// </summary>
public sealed class VirtualCoin
{
    public const string UserNameKey = PropertiesKeys.UserName;

    public int InitialCoins;
    public int CoinScoreValue = 100;

    /// <summary>Where the balances live; the game points it at its world's store.</summary>
    public Func<PreferenceStore>? Store { get; set; }

    public int UserCoins { get; set; }

    public string KeyFor(string userName) =>
        string.Format(CultureInfo.InvariantCulture, "{0}.{1}", userName, PropertiesKeys.UserCoins(RequireStore()));

    public void LoadCoins(string userName)
    {
        var store = RequireStore();
        var key = KeyFor(userName);
        UserCoins = store.HasKey(key) ? store.GetInt(key, InitialCoins) : InitialCoins;
    }

    public void SetCoins(int coins, string userName)
    {
        LoadCoins(userName);
        var total = unchecked(UserCoins + coins);
        RequireStore().SetInt(KeyFor(userName), total);
        UserCoins = total;
    }

    private PreferenceStore RequireStore() =>
        Store?.Invoke() ?? throw new InvalidOperationException("The coin store has no preference store yet.");
}
