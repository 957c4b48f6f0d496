/*
 * Runs registration, password change and the two-step password reset as coroutines, one at a time.
 * A public method passes CanRequest, then StartRequest runs a coroutine that yields the call and
 * ends in EndRequest with the number BeginRequest gave it. The password requests share Send, while
 * registration has its own coroutine. lastKey carries the reset key from the mailing step to the
 * two-argument ResetPassword.
 */
using System.Collections;
using Vexa.Engine.Logging;
using Vexa.Template;

namespace Vexa.Game.Account;

public sealed partial class vx_Warden
{
    public const string ResetKeyPrefix = "QZ-";

    /// <summary>
    /// Does nothing, without a message, while another request runs or when no settings are loaded.
    /// </summary>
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
        // ChangePasswordRequest reads LocalUserInfo without a null check, so this guard must stay
        // ahead of it.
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

    private IEnumerator RegisterProcess(vx_WardenDataBase settings, string user, string nick, string pass, string email)
    {
        var request = BeginRequest();
        try
        {
            // currentIP is null until the start-up check has read a reply; registering before that
            // sends an empty address.
            var call = Track(Client(settings).Register(user, nick, pass, email, GameSettings.VirtualCoins.InitialCoins, currentIP ?? string.Empty));
            yield return call;
            if (call.Failure is { } failure)
            {
                // Network and Http failures are logged as information; a reply that arrived but
                // can't be read is logged as an error.
                if (failure.InTransport)
                {
                    Log.Info("Error:" + failure.LogLine);
                }
                else
                {
                    Log.Error("Error: " + failure.LogLine);
                }
                SetLogText(failure.Message);
                yield break;
            }
            if (settings.FullLogs)
            {
                Log.Info("Register Result: " + call.Text);
            }
            if (call.Carries(Markers.Success))
            {
                ChangePanel(RegisteredPanel);
                ShowSuccess("Register success!");
            }
            else
            {
                ErrorType(call.Text);
            }
        }
        finally
        {
            EndRequest(request);
        }
    }

    /// <summary>
    /// Not an iterator itself: BeginRequest and the ID read happen at once, and only Send's body
    /// waits for the task to step it.
    /// </summary>
    private IEnumerator ChangePasswordRequest(vx_WardenDataBase settings, string pass, string newpass)
    {
        var request = BeginRequest();
        var id = LocalUserInfo!.ID;
        return Send(request, () => Client(settings).ChangePassword(id, pass, newpass), "your password has been changed successfully.", SignedInPanel, TakeNewSessionToken);
    }

    /// <summary>
    /// The service ends every session of the account with the old password and sends the new one
    /// after "success|": without it every later save would go out with a dead token and be refused.
    /// </summary>
    private void TakeNewSessionToken(string reply)
    {
        // A missing token doesn't undo the change: Send still shows success, and only the log
        // warns.
        if (PasswordChangeReply.NewSessionToken(reply) is { } token && DataBase is not null)
        {
            DataBase.SessionToken = token;
        }
        else
        {
            Log.Warning("The password change reply carries no new session token; saves need a new sign-in.");
        }
    }

    /// <summary>
    /// Replaces lastKey before anything is sent, so even a failed request makes the two-argument
    /// ResetPassword use the new key. The key has 11 characters: the 3 of the prefix and 8 drawn
    /// ones.
    /// </summary>
    private IEnumerator PasswordRequest(vx_WardenDataBase settings, string user, string email)
    {
        var request = BeginRequest();
        lastKey = ResetKeyPrefix + vx_DataBaseUtils.GenerateKey(8);
        var key = lastKey;
        return Send(request, () => Client(settings).SendResetKey(user, email, key), "An email with your reset key has ben send to your email-address", ResetKeyPanel);
    }

    private IEnumerator ResetPasswordCall(vx_WardenDataBase settings, string user, string pass, string key)
    {
        var request = BeginRequest();
        return Send(request, () => Client(settings).ResetPassword(user, pass, key), "your password has been reset successfully,you can sign in now.", SignInPanel);
    }

    /// <summary>
    /// The common part of the password requests: post, then log a failure, show success or the
    /// refusal, and release the screen whatever happened.
    /// </summary>
    private IEnumerator Send(int request, Func<AccountCall> send, string successMessage, int successPanel, Action<string>? onSuccess = null)
    {
        try
        {
            // The call is made inside the try, so an exception while making it still frees the
            // screen that BeginRequest marked busy.
            var call = Track(send());
            yield return call;
            if (call.Failure is { } failure)
            {
                Log.Error("Error: " + failure.LogLine);
                SetLogText(failure.Message);
            }
            else if (call.Carries(Markers.Success))
            {
                // Runs first, so a new session token is stored before success is shown; if it
                // throws, neither message nor panel change follows.
                onSuccess?.Invoke(call.Text);
                ShowSuccess(successMessage);
                ChangePanel(successPanel);
            }
            else
            {
                ErrorType(call.Text);
            }
        }
        finally
        {
            // If request 4 was cancelled and 5 has begun, EndRequest(4) finds requestNumber at 5
            // and leaves the screen to request 5.
            EndRequest(request);
        }
    }
}
