using System.Globalization;
using Vexa.Engine;
using Vexa.Engine.Ui;
using Vexa.Game.Account;
using Vexa.Game.Data;

namespace Vexa.Game.Scenes;

/// <summary>
/// The lobby's view of the signed-in account: its clan, kills, deaths, score, the account's coins
/// and its play time. It listens for saved data only while it is enabled, so a hidden panel costs nothing.
/// </summary>
public sealed class ProfilePanel : Trait
{
    public const string NoValue = "-";
    public const string GuestNote = "Playing as guest: nothing is saved to an account.";
    public const string NoClan = "No clan";
    public const string GuestClan = "Clans need an account";

    public UiText? ClanText;
    public UiText? KillsText;
    public UiText? DeathsText;
    public UiText? ScoreText;
    public UiText? AccountCoinsText;
    public UiText? PlayTimeText;
    public UiText? NoteText;

    protected override void OnEnabled()
    {
        vx_DataBase.OnUpdateData += Show;
        Show(vx_DataBase.Instance?.LocalUser);
    }

    protected override void OnDisabled() => vx_DataBase.OnUpdateData -= Show;

    public void Show(LoginUserInfo? user)
    {
        if (ClanText is not null)
        {
            ClanText.Text = user is null ? GuestClan : user.HasClan ? ClanNames.Tagged(user.ClanName, user.ClanTag) : NoClan;
        }

        Set(KillsText, user?.Kills);
        Set(DeathsText, user?.Deaths);
        Set(ScoreText, user?.Score);
        Set(AccountCoinsText, user?.Coins);
        if (PlayTimeText is not null)
        {
            PlayTimeText.Text = user is null ? NoValue : vx_DataBaseUtils.TimeFormat(user.PlayTime);
        }
        if (NoteText is not null)
        {
            NoteText.Text = user is null ? GuestNote : string.Empty;
        }
    }

    private static void Set(UiText? label, int? value)
    {
        if (label is not null)
        {
            label.Text = value?.ToString(CultureInfo.InvariantCulture) ?? NoValue;
        }
    }
}
