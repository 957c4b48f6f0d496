/*
 * Handles account registration and the confirmation of a player's email address. RegisterAsync
 * reads and checks the form, asks RegistrationPolicy about names, password and email, hashes the
 * password, and stores the account in one write. When verification is required, that write also
 * stores the hash of a one-time key, and the key itself goes out in a mailed link once the write
 * is done. VerifyAsync takes the key back from that link and activates the account it belongs to.
 * Refused requests end either in a thrown RefusalException or in a reply that carries a
 * LoginErrorCode.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Vexa.AccountService.Protocol;
using Vexa.AccountService.Security;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Endpoints;

/// <summary>vx_Register.php and the /verify page that the verification mail links to.</summary>
public static partial class RegistrationApi
{
    public const string VerifyPath = "/verify";

    /// <summary>
    /// The rate limit filter, when there is one, goes on the registration route alone; the verify
    /// page is mapped without it.
    /// </summary>
    public static void MapRegistrationApi(this RouteGroupBuilder group, IEndpointFilter? rateLimit)
    {
        var register = group.MapPost("/vx_Register.php", RegisterAsync);
        if (rateLimit is not null)
        {
            register.AddEndpointFilter(rateLimit);
        }

        group.MapGet(VerifyPath, VerifyAsync);
    }

    private static async Task<IResult> RegisterAsync(HttpContext http, ServiceContext service, RegistrationPolicy policy)
    {
        var form = await RequestForm.ReadAsync(http.Request);
        var name = form.Required("name", 64);
        var nick = form.Required("nick", 64);
        // The field is read without a length cap so that an over-long password reaches the check
        // below and gets the PasswordTooLong refusal.
        var password = form.Optional("password", int.MaxValue) ?? "";
        if (password.Length == 0)
        {
            throw new RefusalException(Refusal.MissingField("password"));
        }

        if (password.Length > policy.Options.MaxPasswordLength)
        {
            throw new RefusalException(Refusal.PasswordTooLong);
        }

        var emailField = form.Optional("email", policy.Options.MaxEmailLength)?.Trim() ?? "";

        // Read so that an over-long value is still refused, but never obeyed: the policy is ours.
        foreach (var field in new[] { "kills", "deaths", "score", "coins", "multiemail", "emailVerification", "uIP" })
        {
            form.Optional(field, 64);
        }

        // The signature covers name and password joined with nothing between them: "ann" and
        // "secret" are checked as "annsecret". Both must be passed exactly as sent, so don't trim
        // or normalise them before this point.
        form.RequireSignature(service.Signature, name + password);

        if (policy.CheckNames(name, nick) is { } nameRefusal)
        {
            throw new RefusalException(nameRefusal);
        }

        if (policy.CheckPassword(password) is { } passwordRefusal)
        {
            throw new RefusalException(passwordRefusal);
        }

        string? email = null;
        // With verification off, an empty email or the word "none" is stored as null and any other
        // text must be a valid address. With verification on, the address is always checked, so
        // "none", which has no @, ends as InvalidEmail.
        if (policy.Options.RequireEmailVerification || (emailField.Length > 0 && emailField != "none"))
        {
            if (!RegistrationPolicy.IsEmail(emailField))
            {
                return Reply.Code(LoginErrorCode.InvalidEmail);
            }

            email = emailField;
        }

        // A cheap look first, so a taken name costs no hashing; the write checks again.
        if (await service.Database.ReadAsync(s => AccountsTable.NameTakenAsync(s, name, nick)))
        {
            return Reply.Code(LoginErrorCode.UserAlreadyRegister);
        }

        // Hashing is done before the write begins, so the registration lock below is not held
        // while it runs.
        var hash = await service.Hashing.HashAsync(password, http.RequestAborted);
        var options = policy.Options;
        var active = !options.RequireEmailVerification;
        var verificationKey = active ? null : SecretTokens.NewVerificationKey();
        var now = service.NowMs;
        var account = new NewAccount(name, nick, email, hash, options.StartingKills, options.StartingDeaths,
            options.StartingScore, options.StartingCoins, ClientAddress.Of(http), active);

        var outcome = await service.Database.WriteAsync(async s =>
        {
            // Taken before both checks: two registrations for the same name could otherwise each
            // find it free and then each insert.
            await service.Database.Dialect.SerialiseOnAsync(s, "registration");
            if (await AccountsTable.NameTakenAsync(s, name, nick))
            {
                return (Code: LoginErrorCode.UserAlreadyRegister, Id: 0);
            }

            if (email is not null && !options.AllowSharedEmail && await AccountsTable.EmailTakenAsync(s, email))
            {
                return (Code: LoginErrorCode.EmailExist, Id: 0);
            }

            var id = await AccountsTable.InsertAsync(s, account, now);
            // The key is stored in the same write as the account and as a hash, so the usable key
            // exists only in this request and in the mailed link.
            if (verificationKey is not null)
            {
                var expires = (service.Now + service.Options.VerificationLinkLifetime).ToUnixTimeMilliseconds();
                await OneTimeKeysTable.ReplaceAsync(s, id, KeyPurpose.EmailVerification, SecretTokens.HashOf(verificationKey), expires);
            }

            return (Code: (LoginErrorCode)0, Id: id);
        });

        // Code 0 stands for success inside this method; the Id is meaningful only then, since the
        // refused branches return Id 0.
        if (outcome.Code != 0)
        {
            return Reply.Code(outcome.Code);
        }

        // The mail is sent after the write has finished, so no transaction stays open during
        // delivery. That is why a failed delivery needs a second write to delete the account.
        if (verificationKey is not null && email is not null)
        {
            var link = $"{service.PublicBaseUrl}{VerifyPath}?key={verificationKey}";
            try
            {
                await service.MailSender.SendAsync(service.Mails.Verification(nick, email, link), http.RequestAborted);
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                // Without the mail the account could never be activated: take it back so the
                // player can register again once mail works.
                LogMailFailed(service.Logger, ex.GetType().Name, ex.Message);
                await service.Database.WriteAsync(s => AccountsTable.DeleteAsync(s, outcome.Id));
                return Reply.Code(LoginErrorCode.EmailNotSend);
            }
        }

        return Reply.Text(Markers.Success);
    }

    private static async Task<IResult> VerifyAsync(string? key, ServiceContext service)
    {
        // A missing or over-long key is answered before any hashing or database work.
        if (string.IsNullOrEmpty(key) || key.Length > 128)
        {
            return Reply.Text("This verification link is not valid.");
        }

        var hash = SecretTokens.HashOf(key);
        // Consuming the key and activating the account share one write, so a key is not used up
        // without its account becoming active. A null id means no usable key matched, and nothing
        // is activated.
        var activated = await service.Database.WriteAsync(async s =>
        {
            var id = await OneTimeKeysTable.ConsumeAsync(s, KeyPurpose.EmailVerification, hash, service.NowMs);
            if (id is null)
            {
                return false;
            }

            await AccountsTable.ActivateAsync(s, id.Value);
            return true;
        });

        return Reply.Text(activated
            ? "Your account is active now. You can sign in to the game."
            : "This verification link is not valid any more: it was used already or it has expired.");
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "Verification mail could not be sent ({Kind}: {Reason}); the registration was taken back")]
    private static partial void LogMailFailed(ILogger logger, string kind, string reason);
}
