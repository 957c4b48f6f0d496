using System.Globalization;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Protocol;

/// <summary>
/// The 15-field reply of a successful sign-in: success, login, nick, kills, deaths, score, play time,
/// role, ID, friends, coins, stored address, session token, session expiry (Unix seconds), owned items.
/// </summary>
public static class SignInLine
{
    public static string Format(AccountRecord account, AccountRole role, string token, long expiresAtSeconds)
    {
        string[] fields =
        [
            Markers.Success,
            WireText.Field(account.LoginName),
            WireText.Field(account.NickName),
            Number(account.Kills),
            Number(account.Deaths),
            Number(account.Score),
            Number((int)Math.Min(account.PlayTime, int.MaxValue)),
            Number((int)role),
            Number(account.Id),
            WireText.Field(account.Friends),
            Number(account.Coins),
            WireText.Field(account.SavedIp),
            token,
            token.Length == 0 ? "0" : expiresAtSeconds.ToString(CultureInfo.InvariantCulture),
            WireText.Field(account.OwnedItems),
        ];
        return string.Join('|', fields);
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
