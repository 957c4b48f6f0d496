/*
 * Lets a player set a new password, either with a mailed key or by giving the current password
 * from a live session. A reset takes two requests to one route: step 1 stores the hash of a new
 * key and mails the key, step 2 uses up that key and stores the new hash. A change is one request
 * and hands back a new session token. The two requests are linked only through the database, and
 * both ways of setting a password end the account's existing sessions in the same write.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Vexa.AccountService.Protocol;
using Vexa.AccountService.Security;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Endpoints;

/// <summary>vx_ResetPassword.php (step 1 mails a key, step 2 uses it) and vx_ChangePassword.php.</summary>
public static partial class PasswordApi
{
    /// <param name="resetLimit">The per-address limit of reset requests.</param>
    /// <param name="guessLimit">The per-address limit of password guesses, shared with sign-in.</param>
    public static void MapPasswordApi(this RouteGroupBuilder group, IEndpointFilter? resetLimit, IEndpointFilter? guessLimit)
    {
        // A null filter leaves its route without a limit of that kind. Both reset steps share this
        // one route, so they also share resetLimit.
        var reset = group.MapPost("/vx_ResetPassword.php", ResetAsync);
        if (resetLimit is not null)
        {
            reset.AddEndpointFilter(resetLimit);
        }

        var change = group.MapPost("/vx_ChangePassword.php", ChangeAsync);
        if (guessLimit is not null)
        {
            change.AddEndpointFilter(guessLimit);
        }
    }

    /// <summary>
    /// The step picks the handler, and each handler then checks the signature itself, because the
    /// signed field differs: the e-mail in step 1, the name in step 2.
    /// </summary>
    private static async Task<IResult> ResetAsync(HttpContext http, ServiceContext service, RegistrationPolicy policy)
    {
        var form = await RequestForm.ReadAsync(http.Request);
        return form.RequiredInt("step") switch
        {
            1 => await SendKeyAsync(http, form, service),
            2 => await UseKeyAsync(http, form, service, policy),
            _ => Reply.Refuse(Refusal.UnknownType),
        };
    }

    private static async Task<IResult> SendKeyAsync(HttpContext http, RequestForm form, ServiceContext service)
    {
        var name = form.Required("name", 64);
        var typedEmail = form.Required("email", service.Options.Registration.MaxEmailLength);
        // The client makes a key too, but whoever sends this step knows it; ours is the one mailed.
        form.Optional("key", 64);
        // Signed as the player typed it, stray blanks included; only the look-up ignores them.
        form.RequireSignature(service.Signature, typedEmail);
        var email = typedEmail.Trim();

        var account = await service.Database.ReadAsync(s => AccountsTable.FindByLoginAsync(s, name));
        // A missing account, an account without an address and an address that does not match get
        // one and the same code, so the reply does not tell which it was. Both addresses go
        // through NameKey.Of, so they are compared in that form and not letter by letter.
        if (account?.Email is null || NameKey.Of(account.Email) != NameKey.Of(email))
        {
            return Reply.Code(LoginErrorCode.UserAndEmailNotFound);
        }

        // Only the hash is stored; the key itself exists in the mail alone, so it cannot be read
        // back later and a lost one needs a new step 1.
        var key = SecretTokens.NewResetKey();
        var lifetime = service.Options.ResetKeyLifetime;
        var expires = (service.Now + lifetime).ToUnixTimeMilliseconds();
        await service.Database.WriteAsync(s =>
            OneTimeKeysTable.ReplaceAsync(s, account.Id, KeyPurpose.PasswordReset, SecretTokens.HashOf(key), expires));

        try
        {
            // The mail is sent after the key is stored, so a key that arrives can already be used.
            // It goes to the address on the account, not to the typed text. If sending fails, the
            // stored hash stays behind and the player is told that no mail went out.
            await service.MailSender.SendAsync(service.Mails.ResetKey(account.NickName, account.Email, key, lifetime), http.RequestAborted);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            LogMailFailed(service.Logger, ex.GetType().Name, ex.Message);
            return Reply.Code(LoginErrorCode.EmailNotSend);
        }

        return Reply.Text(Markers.Success);
    }

    private static async Task<IResult> UseKeyAsync(HttpContext http, RequestForm form, ServiceContext service, RegistrationPolicy policy)
    {
        var name = form.Required("name", 64);
        // No length limit is set while reading the field; CheckPassword below decides and gives
        // its own refusal.
        var password = form.Required("password", int.MaxValue);
        var key = form.Required("key", 64);
        form.RequireSignature(service.Signature, name);
        if (policy.CheckPassword(password) is { } refusal)
        {
            return Reply.Refuse(refusal);
        }

        var account = await service.Database.ReadAsync(s => AccountsTable.FindByLoginAsync(s, name));
        if (account is null)
        {
            // An unknown name gets the same code as a wrong key.
            return Reply.Code(LoginErrorCode.WrongResetKey);
        }

        // Hashing is done before the write begins, so the database write does not wait for it, at
        // the price of a hash made in vain when the key turns out wrong.
        var hash = await service.Hashing.HashAsync(password, http.RequestAborted);
        var keyHash = SecretTokens.HashOf(key);
        var done = await service.Database.WriteAsync(async s =>
        {
            // Using up the key comes first and decides the rest: without a key matching this
            // purpose, hash, time and account, the password, the lockout and the sessions stay as
            // they are.
            if (await OneTimeKeysTable.ConsumeAsync(s, KeyPurpose.PasswordReset, keyHash, service.NowMs, account.Id) is null)
            {
                return false;
            }

            await AccountsTable.SetPasswordHashAsync(s, account.Id, hash);
            await SignInGuardsTable.UnlockAsync(s, account.Id);
            await SessionsTable.EndAllAsync(s, account.Id);
            return true;
        });

        return done ? Reply.Text(Markers.Success) : Reply.Code(LoginErrorCode.WrongResetKey);
    }

    private static async Task<IResult> ChangeAsync(HttpContext http, ServiceContext service, RegistrationPolicy policy, AccountCheckGate gate)
    {
        var form = await RequestForm.ReadAsync(http.Request);
        var idText = form.Required("id", 16);
        var password = form.Required("password", int.MaxValue);
        var newPassword = form.Required("newpassword", int.MaxValue);
        form.RequireSignature(service.Signature, idText);
        // The signature was checked over the text as sent, and only the number is read from the
        // trimmed form: " 42 " is signed with its blanks and read as 42.
        if (!int.TryParse(idText.Trim(), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var id))
        {
            return Reply.Refuse(Refusal.NotANumber("id"));
        }

        // The current password is checked for length only, before any hashing; the full policy
        // applies to the new one.
        if (password.Length > policy.Options.MaxPasswordLength)
        {
            return Reply.Refuse(Refusal.PasswordTooLong);
        }

        if (policy.CheckPassword(newPassword) is { } refusal)
        {
            return Reply.Refuse(refusal);
        }

        var account = await service.Database.ReadAsync(s => AccountsTable.FindByIdAsync(s, id));
        if (account is null)
        {
            return Reply.Code(LoginErrorCode.UserNotFound);
        }

        // No result is looked at here, so a missing session has to end the request by an
        // exception, as it does in the other endpoints that call this.
        await service.RequireSessionAsync(form, account.Id);
        // Wrong current passwords count toward the account's lockout, as at sign-in: a live session
        // is no licence to guess.
        var check = await PasswordGuard.CheckAsync(service, gate, account, password, http.RequestAborted);
        if (!check.Matches)
        {
            return Reply.Code(LoginErrorCode.PasswordIncorrect);
        }

        var hash = await service.Hashing.HashAsync(newPassword, http.RequestAborted);

        // Every session ends with the old password; the caller gets a fresh one after "success|"
        // so the game can keep writing without a new sign-in.
        var token = SecretTokens.NewSessionToken();
        var now = service.Now;
        // The old sessions must end before the new one is inserted; the other way round, the fresh
        // token would be ended with them. The reply with the token is built only after this write
        // has returned.
        await service.Database.WriteAsync(async s =>
        {
            await AccountsTable.SetPasswordHashAsync(s, account.Id, hash);
            await SessionsTable.EndAllAsync(s, account.Id);
            await SessionsTable.InsertAsync(s, SecretTokens.HashOf(token), account.Id, now.ToUnixTimeMilliseconds(),
                (now + service.Options.SessionLifetime).ToUnixTimeMilliseconds());
        });
        return Reply.Text($"{Markers.Success}|{token}");
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "Reset key mail could not be sent ({Kind}: {Reason})")]
    private static partial void LogMailFailed(ILogger logger, string kind, string reason);
}
