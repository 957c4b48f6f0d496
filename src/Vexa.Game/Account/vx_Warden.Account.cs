/*
 * Sends registration, password change and the two steps of a password reset to the account
 * service. The public methods go through CanRequest, which turns a call away without a message
 * while another request runs or settings are missing, and StartRequest runs the rest as a task.
 * BeginRequest marks the screen busy and gives out a number, and EndRequest frees it only for that
 * same number. Registration handles its reply itself; the password requests share Send.
 */
using System.Collections;
using System.Globalization;
using Vexa.Engine.Http;
using Vexa.Engine.Logging;
using Vexa.Template;
using static Vexa.Game.Account.vx_WardenDataBase;

namespace Vexa.Game.Account;

public sealed partial class vx_Warden
{
    public const string ResetKeyPrefix = "QZ-";

    public void SinUp(string user, string nick, string pass, string email)
    {
        if (CanRequest(out var settings))
        {
            StartRequest(RegisterProcess(settings, user, nick, pass, email));
        }
    }

    public void ChangePassword(string pass, string newpass)
    {
        if (!CanRequest(out var settings))
        {
            return;
        }
        // The request reads the account id from LocalUserInfo, and SignedIn sets that before
        // isLogin, so both have to hold.
        if (!isLogin || LocalUserInfo is null)
        {
            SetLogText("Need login to request a password change.");
            return;
        }
        StartRequest(ChangePasswordRequest(settings, pass, newpass));
    }

    public void RequestNewPassword(string user, string email)
    {
        if (CanRequest(out var settings))
        {
            StartRequest(PasswordRequest(settings, user, email));
        }
    }

    /// <summary>Reset step 2 with the key of this run's step 1.</summary>
    public void ResetPassword(string user, string pass) => ResetPassword(user, pass, lastKey);

    /// <summary>Reset step 2 with the key the player typed from the e-mail; the service checks it.</summary>
    public void ResetPassword(string user, string pass, string key)
    {
        if (CanRequest(out var settings))
        {
            StartRequest(ResetPasswordCall(settings, user, pass, key));
        }
    }

    /// <summary>
    /// An iterator: BeginRequest and the rest run only once the task is stepped, and the finally
    /// releases the screen on a yield break or an exception as well as at the normal end.
    /// </summary>
    private IEnumerator RegisterProcess(vx_WardenDataBase settings, string user, string nick, string pass, string email)
    {
        var request = BeginRequest();
        try
        {
            // The e-mail goes out as "none" when verification is off, even if one was typed, or
            // when the field is empty. The hash signs name and password joined in that order:
            // "ann" and "x1" sign the text "annx1".
            var form = new HttpForm()
                .Add("name", user)
                .Add("nick", nick)
                .Add("password", pass)
                .Add("kills", 0)
                .Add("deaths", 0)
                .Add("score", 0)
                .Add("coins", GameSettings.VirtualCoins.InitialCoins)
                .Add("email", !settings.RequiredEmailVerification || string.IsNullOrEmpty(email) ? "none" : email)
                .Add("multiemail", settings.CanRegisterSameEmailInt())
                .Add("emailVerification", settings.RequiereVerification())
                .Add("uIP", currentIP ?? string.Empty)
                .Add("hash", vx_DataBaseUtils.Sign(user + pass, settings.SecretKey));
            var exchange = Track(Http.Post(settings.GetUrl(URLType.Register), form));
            yield return exchange;
            // Either flag guarantees a message from MessageFor, hence the null-forgiving mark;
            // what is left for the next check is a body that is not UTF-8 or is empty.
            if (exchange.IsNetworkError || exchange.IsHttpError)
            {
                Log.Info("Error:" + exchange.Error);
                SetLogText(ServiceTrouble.MessageFor(exchange)!);
                yield break;
            }
            if (ServiceTrouble.MessageFor(exchange) is { } trouble)
            {
                Log.Error("Error: " + ServiceTrouble.Describe(exchange));
                SetLogText(trouble);
                yield break;
            }
            if (settings.FullLogs)
            {
                Log.Info("Register Result: " + exchange.Text);
            }
            // An ordinal substring test: "success" anywhere in the reply counts, while "Success"
            // does not and goes to ErrorType.
            if (exchange.Text.Contains("success", StringComparison.Ordinal))
            {
                ChangePanel(RegisteredPanel);
                ShowSuccess("Register success!");
            }
            else
            {
                ErrorType(exchange.Text);
            }
        }
        finally
        {
            EndRequest(request);
        }
    }

    /// <summary>
    /// Not an iterator, unlike RegisterProcess: the screen is marked busy and the form built at the
    /// call, and only the returned Send waits for the reply. LocalUserInfo must be set, which the
    /// caller has checked.
    /// </summary>
    private IEnumerator ChangePasswordRequest(vx_WardenDataBase settings, string pass, string newpass)
    {
        var request = BeginRequest();
        // One invariant text serves both as the id field and as the signed value, so the two can't
        // differ.
        var id = LocalUserInfo!.ID.ToString(CultureInfo.InvariantCulture);
        var form = new HttpForm()
            .Add("id", id)
            .Add("password", pass)
            .Add("newpassword", newpass)
            .Add("hash", vx_DataBaseUtils.Sign(id, settings.SecretKey))
            .Add("token", DataBase?.SessionToken ?? string.Empty);
        return Send(request, settings.GetUrl(URLType.ChangePassword), form, "your password has been changed successfully.", SignedInPanel, TakeNewSessionToken);
    }

    /// <summary>
    /// The service ends every session of the account with the old password and sends the new one
    /// after "success|": without it every later save would go out with a dead token and be refused.
    /// </summary>
    private void TakeNewSessionToken(string reply)
    {
        if (PasswordChangeReply.NewSessionToken(reply) is { } token && DataBase is not null)
        {
            DataBase.SessionToken = token;
        }
        else
        {
            Log.Warning("The password change reply carries no new session token; saves need a new sign-in.");
        }
    }

    private IEnumerator PasswordRequest(vx_WardenDataBase settings, string user, string email)
    {
        var request = BeginRequest();
        // A new key for each request, 3 prefix characters plus 8 random ones, 11 in all. lastKey
        // changes before the reply comes, so the two-argument ResetPassword uses the latest key
        // asked for, even if that request failed.
        lastKey = ResetKeyPrefix + vx_DataBaseUtils.GenerateKey(8);
        var form = new HttpForm()
            .Add("name", user)
            .Add("email", email)
            .Add("key", lastKey)
            .Add("step", 1)
            .Add("hash", vx_DataBaseUtils.Sign(email, settings.SecretKey));
        return Send(request, settings.GetUrl(URLType.ResetPassword), form, "An email with your reset key has ben send to your email-address", ResetKeyPanel);
    }

    /// <summary>
    /// Step 2 signs the name, where step 1 signs the e-mail.
    /// </summary>
    private IEnumerator ResetPasswordCall(vx_WardenDataBase settings, string user, string pass, string key)
    {
        var request = BeginRequest();
        var form = new HttpForm()
            .Add("name", user)
            .Add("password", pass)
            .Add("step", 2)
            .Add("key", key)
            .Add("hash", vx_DataBaseUtils.Sign(user, settings.SecretKey));
        return Send(request, settings.GetUrl(URLType.ResetPassword), form, "your password has been reset successfully,you can sign in now.", SignInPanel);
    }

    /// <summary>
    /// The common part of the password requests: post, then log a failure, show success or the
    /// refusal, and release the screen whatever happened.
    /// </summary>
    private IEnumerator Send(int request, string url, HttpForm form, string successMessage, int successPanel, Action<string>? onSuccess = null)
    {
        try
        {
            var exchange = Track(Http.Post(url, form));
            yield return exchange;
            if (exchange.IsNetworkError || exchange.IsHttpError)
            {
                Log.Error("Error: " + exchange.Error);
                SetLogText(ServiceTrouble.MessageFor(exchange)!);
            }
            else if (ServiceTrouble.MessageFor(exchange) is { } trouble)
            {
                Log.Error("Error: " + ServiceTrouble.Describe(exchange));
                SetLogText(trouble);
            }
            else if (exchange.Text.Contains("success", StringComparison.Ordinal))
            {
                // Runs before the success message and the panel change, so a new session token is
                // stored by the time the player can go on.
                onSuccess?.Invoke(exchange.Text);
                ShowSuccess(successMessage);
                ChangePanel(successPanel);
            }
            else
            {
                ErrorType(exchange.Text);
            }
        }
        finally
        {
            EndRequest(request);
        }
    }
}
