using System.Collections;
using Vexa.Engine.Logging;
using Vexa.Engine.Tasks;

namespace Vexa.Game.Data;

public sealed partial class vx_DataBase
{
    public const string CoinsSavedLine = "Player coins store successfully!";
    public const string NegativeWalletWarning = "User wallet can't be negative, coins will not be saved!.";

    /// <summary>
    /// Coin writes in the order they were asked for. The service only knows absolute totals, so two
    /// writes in flight at once would each start from the same old total and one would be lost:
    /// they go out one after another instead, the head of the list being the one on the wire.
    /// </summary>
    private readonly List<CoinWrite> _coinWrites = [];

    /// <summary>Coin writes asked for and not yet answered.</summary>
    public int PendingCoinWrites => _coinWrites.Count;

    /// <summary>Adds earned coins to the account's total; nothing for zero or less.</summary>
    public void SaveNewCoins(int newCoins)
    {
        if (newCoins >= 1 && IsSignedIn && Data is not null)
        {
            StartTask(WriteCoins(CoinWrite.Add(LocalUser!, newCoins)));
        }
    }

    /// <summary>Pays from the account's total; true when the write was started, false when nobody is signed in or the wallet would be empty.</summary>
    public bool SubtractCoins(int coins)
    {
        if (!IsSignedIn || Data is null)
        {
            return false;
        }
        var user = LocalUser!;
        if (unchecked(ExpectedCoins(user) - coins) <= 0)
        {
            Log.Warning(NegativeWalletWarning);
            return false;
        }
        StartTask(WriteCoins(CoinWrite.Add(user, unchecked(-coins))));
        return true;
    }

    /// <summary>Makes <paramref name="Coins"/> the account's new total.</summary>
    public void SavenAllCoins(int Coins)
    {
        if (IsSignedIn && Data is not null)
        {
            StartTask(SetGameCoins(Coins));
        }
    }

    /// <summary>Writes <paramref name="coins"/> as the account's total, after any coin write asked for before it.</summary>
    public IEnumerator SetGameCoins(int coins) =>
        LocalUser is { } user && Data is not null ? WriteCoins(CoinWrite.Set(user, coins)) : Enumerable.Empty<object>().GetEnumerator();

    /// <summary>The total the account will have once every coin write still waiting is confirmed.</summary>
    private int ExpectedCoins(LoginUserInfo user)
    {
        var total = user.Coins;
        foreach (var write in _coinWrites)
        {
            if (write.User == user)
            {
                total = write.TotalFrom(total);
            }
        }
        return total;
    }

    private IEnumerator WriteCoins(CoinWrite write)
    {
        _coinWrites.Add(write);
        // Leaves the list in finally, so a write stopped half-way never holds up the ones behind it.
        try
        {
            if (_coinWrites[0] != write)
            {
                yield return new WaitForTrue(() => _coinWrites[0] == write);
            }
            var user = write.User;
            var coins = write.TotalFrom(user.Coins);
            if (write.IsPayment && coins <= 0)
            {
                // An earlier credit this payment counted on was refused or lost.
                Log.Warning(NegativeWalletWarning);
                yield break;
            }
            var call = Account.WriteCoins(user.ID, coins);
            yield return call;
            // An error page is not the script's answer, even when it happens to hold "save": taking it as
            // confirmed would show coins the service never stored.
            if (call.FailedInTransport)
            {
                Log.Error(call.Error ?? string.Empty);
            }
            else if (call.Carries(Markers.CoinsSaved))
            {
                user.Coins = coins;
                Log.Info(CoinsSavedLine);
                FireUpdateData();
            }
            else
            {
                Log.Info(call.Text);
            }
        }
        finally
        {
            _coinWrites.Remove(write);
        }
    }
}
