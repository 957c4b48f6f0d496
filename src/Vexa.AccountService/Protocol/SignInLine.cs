using System.Globalization;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Protocol;

/// <summary>
/// The 15-field reply of a successful sign-in: success, login, nick, kills, deaths, score, play time,
/// role, ID, friends, coins, stored address, session token, session expiry (Unix seconds), owned items;
/// then, for a clan member, the clan's name and tag.
/// </summary>
public static class SignInLine
{
    public static string Format(AccountRecord account, AccountRole role, string token, long expiresAtSeconds, ClanRecord? clan = null)
    {
        var fields = new string[clan is null ? SignInFields.Count : SignInFields.CountWithClan];
        fields[SignInFields.Marker] = Markers.Success;
        fields[SignInFields.LoginName] = WireText.Field(account.LoginName);
        fields[SignInFields.NickName] = WireText.Field(account.NickName);
        fields[SignInFields.Kills] = Number(account.Kills);
        fields[SignInFields.Deaths] = Number(account.Deaths);
        fields[SignInFields.Score] = Number(account.Score);
        fields[SignInFields.PlayTime] = Number((int)Math.Min(account.PlayTime, int.MaxValue));
        fields[SignInFields.Role] = Number((int)role);
        fields[SignInFields.Id] = Number(account.Id);
        fields[SignInFields.Friends] = WireText.Field(account.Friends);
        fields[SignInFields.Coins] = Number(account.Coins);
        fields[SignInFields.SavedAddress] = WireText.Field(account.SavedIp);
        fields[SignInFields.SessionToken] = token;
        fields[SignInFields.SessionExpiry] = token.Length == 0 ? "0" : expiresAtSeconds.ToString(CultureInfo.InvariantCulture);
        fields[SignInFields.OwnedItems] = WireText.Field(account.OwnedItems);
        if (clan is not null)
        {
            fields[SignInFields.ClanName] = WireText.Field(clan.Name);
            fields[SignInFields.ClanTag] = WireText.Field(clan.Tag);
        }

        return string.Join('|', fields);
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
