/*
 * Drives a two-step reset through the vx_Warden found in OnCreated. SendEmail asks for a key and
 * keeps the name in user; ChangePassword later sends that name with the typed key and the new
 * password. The second step therefore needs the first to have run on this same instance.
 */
using Vexa.Engine;
using Vexa.Engine.Ui.Controls;

namespace Vexa.Game.Account;

/// <summary>
/// The two forms of a password reset: name and e-mail (the service mails a key), then that key
/// with the new password. The service checks the key, so the form sends it as typed.
/// </summary>
public sealed class vx_ResetPassword : Trait
{
    public UiInputField? UsernameInput;
    public UiInputField? EmailInput;
    public UiInputField? KeyInput;
    public UiInputField? NewPassInput;
    public UiInputField? ReNewPassInput;
    public vx_Warden? Login;
    public string user = string.Empty;

    protected override void OnCreated() => Login = World.FindFirst<vx_Warden>(includeInactive: true);

    public void SendEmail()
    {
        var email = EmailInput?.Text ?? string.Empty;
        // Stored before the checks, so a refused attempt also replaces the name the second step
        // will use, even with an empty one.
        user = UsernameInput?.Text ?? string.Empty;
        if (email.Length == 0)
        {
            Login?.SetLogText("Email can't be empty.");
            return;
        }
        if (user.Length == 0)
        {
            Login?.SetLogText("Username can't be empty.");
            return;
        }
        Login?.RequestNewPassword(user, email);
    }

    public void ChangePassword()
    {
        var k = KeyInput?.Text ?? string.Empty;
        var n = NewPassInput?.Text ?? string.Empty;
        var r = ReNewPassInput?.Text ?? string.Empty;
        if (!AllFill(n, r, k))
        {
            return;
        }
        // The second form has no name field of its own; an empty name means step one has not
        // filled it, so the player goes back to the request panel.
        if (user.Length == 0)
        {
            Login?.SetLogText("Has logged out, please try again");
            Login?.ChangePanel(vx_Warden.ResetRequestPanel);
            return;
        }
        if (r != n)
        {
            FormChecks.Say(Login, "New Passwords do not match.");
            return;
        }
        Login?.SetLogText(string.Empty);
        Login?.ResetPassword(user, n, k);
    }

    public bool AllFill(string n, string r, string k) => FormChecks.AllFilled(Login,
        (n, "New Password is empty"),
        (r, "Confirm password is empty"),
        (k, "Key can't be empty"));
}
