/*
 * Checks a password change on the device, then hands it to the vx_Warden found in OnCreated.
 * ResetPassword tests for empty fields, then for new entries that differ, then for an unchanged
 * password. The first failure shows its message and nothing is sent.
 */
using Vexa.Engine;
using Vexa.Engine.Ui.Controls;

namespace Vexa.Game.Account;

/// <summary>The change-password form of a signed-in player.</summary>
public sealed class vx_ChangePassword : Trait
{
    public UiInputField? CurrentPassInput;
    public UiInputField? NewPassInput;
    public UiInputField? ReNewPassInput;
    public vx_Warden? Login;

    protected override void OnCreated() => Login = World.FindFirst<vx_Warden>(includeInactive: true);

    public void Open() => Login?.ChangePanel(vx_Warden.ChangePasswordPanel);

    public void ResetPassword()
    {
        var p = CurrentPassInput?.Text ?? string.Empty;
        var n = NewPassInput?.Text ?? string.Empty;
        var r = ReNewPassInput?.Text ?? string.Empty;
        if (!AllFill(p, n, r))
        {
            return;
        }
        if (r != n)
        {
            FormChecks.Say(Login, "New Passwords do not match.");
            return;
        }
        // Both new entries are equal by now, so testing one is enough; the comparison is exact, so
        // "Abc" after "abc" passes.
        if (n == p)
        {
            Login?.SetLogText("New password can't be the same as the current.");
            return;
        }
        Login?.ChangePassword(p, n);
    }

    public bool AllFill(string p, string n, string r) => FormChecks.AllFilled(Login,
        (p, "Password is empty"),
        (n, "New Password is empty"),
        (r, "Confirm password is empty"));
}
