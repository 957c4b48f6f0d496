namespace Vexa.Game.Data;

/// <summary>
/// One asked-for change of an account's coin total, waiting for its turn to go out. A change is
/// either an amount to add (negative to pay) or a total to set; its total is worked out only when
/// it is sent, from the total the service last confirmed.
/// </summary>
internal sealed class CoinWrite
{
    private CoinWrite(LoginUserInfo user, int amount, bool setsTotal)
    {
        User = user;
        Amount = amount;
        SetsTotal = setsTotal;
    }

    public LoginUserInfo User { get; }

    public int Amount { get; }

    public bool SetsTotal { get; }

    /// <summary>A payment: refused when it would leave the wallet at zero or below.</summary>
    public bool IsPayment => !SetsTotal && Amount < 0;

    public static CoinWrite Add(LoginUserInfo user, int amount) => new(user, amount, setsTotal: false);

    public static CoinWrite Set(LoginUserInfo user, int total) => new(user, total, setsTotal: true);

    public int TotalFrom(int confirmed) => SetsTotal ? Amount : unchecked(confirmed + Amount);
}
