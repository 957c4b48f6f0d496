/*
 * Gathers the registration fields, checks them on the device and passes accepted values to the
 * vx_Warden found when the trait is created. OnFrame keeps rewriting the user name into its
 * cleaned form while the player types. SignUp lets RegistrationForm.Check decide: a refusal goes
 * to the warden's log text and ends the attempt, while null lets SinUp start the request.
 */
using Vexa.Engine;
using Vexa.Engine.Logging;
using Vexa.Engine.Ui.Controls;

namespace Vexa.Game.Account;

/// <summary>The registration form: checks the fields on the device, then asks the screen to register.</summary>
public sealed class vx_SignUp : Trait
{
    public int MaxNameLenght = AccountLimits.MaxNameLength;
    public bool RegexSymbols = true;
    public UiInputField? UserNameInput;
    public UiInputField? NickNameInput;
    public UiInputField? EmailInput;
    public UiInputField? PasswordInput;
    public UiInputField? RePasswordInput;
    public vx_Warden? Login;

    protected override void OnCreated()
    {
        Login = World.FindFirst<vx_Warden>(includeInactive: true);
        if (UserNameInput is not null)
        {
            UserNameInput.CharacterLimit = MaxNameLenght;
        }
        // Hides the parent of the e-mail field's owner, so whatever else sits under it goes too.
        // Without settings the pattern fails and the field stays.
        if (vx_WardenDataBase.Instance is { RequiredEmailVerification: false })
        {
            EmailInput?.Owner.Parent?.SetSelfActive(false);
        }
    }

    protected override void OnFrame()
    {
        if (UserNameInput is null)
        {
            return;
        }
        var cleaned = RegistrationForm.CleanLoginName(UserNameInput.Text);
        // Written back only when cleaning changed something, so a clean name isn't assigned again
        // every frame.
        if (cleaned != UserNameInput.Text)
        {
            UserNameInput.Text = cleaned;
        }
    }

    public void SignUp()
    {
        if (Login is null || vx_WardenDataBase.Instance is not { } settings)
        {
            return;
        }
        var u = UserNameInput?.Text ?? string.Empty;
        var p = PasswordInput?.Text ?? string.Empty;
        var r = RePasswordInput?.Text ?? string.Empty;
        var e = EmailInput?.Text ?? string.Empty;
        var n = NickNameInput?.Text ?? string.Empty;
        if (RegistrationForm.Check(u, n, p, r, e, settings) is { } refusal)
        {
            if (refusal.LogLine is not null)
            {
                Log.Info(refusal.LogLine);
            }
            Login.SetLogText(refusal.Message);
            return;
        }
        // The repeated password ends its work in Check and isn't sent. SinUp drops the call while
        // another request runs.
        Login.SinUp(u, n, p, e);
    }

    public bool AllFill(string u, string n, string p, string r, string e)
    {
        // Without settings, verification is taken as required, like the settings' own default.
        var refusal = RegistrationForm.AllFill(u, n, p, r, e, vx_WardenDataBase.Instance?.RequiredEmailVerification ?? true);
        if (refusal is { } missing)
        {
            Log.Info(missing.LogLine!);
            Login?.SetLogText(missing.Message);
            return false;
        }
        return true;
    }

    public static bool IsUsername(string username) => RegistrationForm.IsUsername(username);

    public static bool IsValidEmailAddress(string emailaddress) => RegistrationForm.IsValidEmailAddress(emailaddress);
}
