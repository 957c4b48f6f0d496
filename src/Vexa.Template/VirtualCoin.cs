using System.Globalization;
using Vexa.Engine.Storage;

namespace Vexa.Template;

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
        // Negative balances are allowed, but a sum past the 32-bit range stops at its edge: a
        // balance that wrapped round would turn a rich player into a debtor (or the reverse).
        var total = (int)Math.Clamp((long)UserCoins + coins, int.MinValue, int.MaxValue);
        RequireStore().SetInt(KeyFor(userName), total);
        UserCoins = total;
    }

    private PreferenceStore RequireStore() =>
        Store?.Invoke() ?? throw new InvalidOperationException("The coin store has no preference store yet.");
}
