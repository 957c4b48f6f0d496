/*
 * Fills the form from the stored user name, sends name and password to vx_Warden, and shows the
 * player's figures once that calls back. SignIn only starts the request; vx_Warden calls OnLogin
 * later, after the reply has been parsed. The stored name doubles as the state of the remember
 * toggle: text means on, empty means off.
 */
using System.Globalization;
using Vexa.Engine;
using Vexa.Engine.Logging;
using Vexa.Engine.Ui;
using Vexa.Engine.Ui.Controls;
using Vexa.Game.Data;
using Vexa.Template;

namespace Vexa.Game.Account;

/// <summary>The sign-in form: name and password, the remember toggle, and the signed-in statistics.</summary>
public sealed class vx_SignIn : Trait
{
    /// <summary>Holds the remembered user name as text (empty when nothing is remembered), despite its name.</summary>
    public const string REMEMBER_KEY = "login.remember.bool";

    public UiInputField? UserNameInput;
    public UiInputField? PasswordInput;
    public UiText? KillStatic;
    public UiText? Deathstatic;
    public UiText? ScoreStatic;
    public UiText? PlayTimeStatic;
    public UiText? CoinsText;
    public UiText? ClanNameText;
    public UiToggle? RememberToggle;
    public vx_Warden? Login;

    protected override void OnCreated()
    {
        Login = World.FindFirst<vx_Warden>(includeInactive: true);
        var remembered = GameServices.Of(World).Preferences.GetText(REMEMBER_KEY);
        // Set without notifying, so restoring the toggle does not run its change listeners.
        RememberToggle?.SetIsOnWithoutNotify(remembered.Length > 0);
        if (remembered.Length > 0 && UserNameInput is not null)
        {
            UserNameInput.Text = remembered;
        }
    }

    /// <summary>
    /// Empties the password whenever the form is disabled, so it is not still filled in when the
    /// form is shown again; the user name stays.
    /// </summary>
    protected override void OnDisabled()
    {
        if (PasswordInput is not null)
        {
            PasswordInput.Text = string.Empty;
        }
    }

    public void SignIn()
    {
        if (Login is null)
        {
            return;
        }
        var user = UserNameInput?.Text ?? string.Empty;
        var pass = PasswordInput?.Text ?? string.Empty;
        if (user.Length == 0)
        {
            Refuse("User name can't be empty, please write your user name");
            return;
        }
        if (pass.Length == 0)
        {
            Refuse("Password can't be empty, please write your password");
            return;
        }
        // Returns before the service answers, so the name below is remembered even if the sign-in
        // is then refused; with the toggle off or missing, an empty text overwrites the stored
        // one.
        Login.Login(user, pass);
        var preferences = GameServices.Of(World).Preferences;
        preferences.SetText(REMEMBER_KEY, RememberToggle?.IsOn == true ? user : string.Empty);
        preferences.SaveIfChanged();
    }

    public void OnLogin(LoginUserInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        SetText(KillStatic, info.Kills);
        SetText(Deathstatic, info.Deaths);
        SetText(ScoreStatic, info.Score);
        SetText(CoinsText, info.Coins);
        if (PlayTimeStatic is not null)
        {
            // Whole days drop out: 90000 seconds leaves 3600 after the day is removed and shows
            // 01h:00m.
            PlayTimeStatic.Text = vx_DataBaseUtils.TimeFormat(info.PlayTime);
        }
        ClanNameText?.Owner.Parent?.SetSelfActive(false);
    }

    private void Refuse(string message)
    {
        Log.Info(message);
        Login?.SetLogText(message);
    }

    private static void SetText(UiText? label, int value)
    {
        if (label is not null)
        {
            label.Text = value.ToString(CultureInfo.InvariantCulture);
        }
    }
}
