/*
 * Answers the client's opening request with its address and the game version, and signs players
 * in. LoginAsync finds the account by login name, has PasswordGuard check the password, and then
 * looks at activation and bans. A successful sign-in is recorded together with a new session, and
 * SignInLine builds the reply from the account, role, token, expiry and clan.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Vexa.AccountService.Protocol;
using Vexa.AccountService.Security;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Endpoints;

/// <summary>vx_Init.php (the caller's address and the game version) and vx_Login.php.</summary>
public static class SignInApi
{
    public static void MapSignInApi(this RouteGroupBuilder group, IEndpointFilter? rateLimit)
    {
        group.MapMethods("/vx_Init.php", ["GET", "POST"], (HttpContext http, ServiceContext service) =>
            Reply.Text($"{ClientAddress.Of(http)}|{WireText.Field(service.Options.GameVersion)}"));

        var login = group.MapPost("/vx_Login.php", LoginAsync);
        if (rateLimit is not null)
        {
            login.AddEndpointFilter(rateLimit);
        }
    }

    private static async Task<IResult> LoginAsync(HttpContext http, ServiceContext service, AccountCheckGate gate)
    {
        var form = await RequestForm.ReadAsync(http.Request);
        var name = form.Required("name", 64);
        var password = form.Optional("password", int.MaxValue) ?? "";
        if (password.Length == 0)
        {
            throw new RefusalException(Refusal.MissingField("password"));
        }

        if (password.Length > service.Options.Registration.MaxPasswordLength)
        {
            throw new RefusalException(Refusal.PasswordTooLong);
        }

        // The lookup comes first because the password check needs the account record; an unknown
        // name is answered with its own code and no password is checked.
        var account = await service.Database.ReadAsync(s => AccountsTable.FindByLoginAsync(s, name));
        if (account is null)
        {
            return Reply.Code(LoginErrorCode.UserNotExist);
        }

        var check = await PasswordGuard.CheckAsync(service, gate, account, password, http.RequestAborted);
        if (!check.Matches)
        {
            return Reply.Code(LoginErrorCode.PasswordIncorrect);
        }

        // Tested after the password, so the inactive state is told only to someone who knows the
        // password.
        if (!account.Active)
        {
            return Reply.Code(LoginErrorCode.NotActive);
        }

        // A banned player still gets the record, so the game shows the ban notice, but no session:
        // nothing can be written for the account until the ban is lifted.
        var banned = await service.Database.ReadAsync(s => BansTable.IsNameBannedAsync(s, account.LoginName, service.NowMs));
        // One clock reading serves both the session's start and its expiry, so they differ by
        // exactly SessionLifetime.
        var now = service.Now;
        var token = banned ? "" : SecretTokens.NewSessionToken();
        var expires = now + service.Options.SessionLifetime;
        var address = ClientAddress.Of(http);
        await service.Database.WriteAsync(async s =>
        {
            // Runs for banned players too; check.NewHash is whatever the password check returned
            // and is handed on for storing with the sign-in.
            await AccountsTable.RecordSignInAsync(s, account.Id, address, check.NewHash);
            if (token.Length > 0)
            {
                // The session row holds the token's hash, while the token itself goes only into
                // the reply. The insert must come before the trimming so that the new session
                // counts: with a limit of 3 and 3 sessions present, there are briefly 4 and the
                // oldest goes.
                await SessionsTable.InsertAsync(s, SecretTokens.HashOf(token), account.Id, now.ToUnixTimeMilliseconds(), expires.ToUnixTimeMilliseconds());
                await SessionsTable.KeepNewestAsync(s, account.Id, service.Options.MaxSessionsPerAccount);
            }
        });

        var role = banned ? AccountRole.Banned : account.Role;
        // A banned player keeps the membership, so the clan's name still shows beside the ban notice.
        var clan = await service.Database.ReadAsync(s => ClansTable.ClanOfAsync(s, account.Id));
        // The expiry is sent in seconds, although the session row stores it in milliseconds.
        return Reply.Text(SignInLine.Format(account, role, token, expires.ToUnixTimeSeconds(), clan));
    }
}
