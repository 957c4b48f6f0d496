using System.Globalization;
using System.Security.Claims;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Vexa.AccountService.Endpoints;
using Vexa.AccountService.Security;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Console;

/// <summary>
/// The console's cookie: it names the staff account and a console session stored by its hash. Every
/// request looks both up again, so a sign-out, a lapse, a ban or a lost staff role ends it at once.
/// </summary>
public static class StaffSignIn
{
    public const string Scheme = "VexaConsole";
    public const string CookieName = "vexa_console";
    public const string AdminPolicy = "console-admin";
    private const string SessionClaim = "vexa:console-session";

    public static bool IsStaff(AccountRole role) => role is AccountRole.Admin or AccountRole.Moderator;

    public static ClaimsPrincipal Principal(AccountRecord account, string sessionToken) =>
        new(new ClaimsIdentity(
        [
            new Claim(ClaimTypes.NameIdentifier, account.Id.ToString(CultureInfo.InvariantCulture)),
            new Claim(ClaimTypes.Name, account.LoginName),
            new Claim(ClaimTypes.Role, account.Role.ToString()),
            new Claim(SessionClaim, sessionToken),
        ], Scheme));

    public static string? SessionToken(ClaimsPrincipal principal) => principal.FindFirstValue(SessionClaim);

    public static int AccountId(ClaimsPrincipal principal) =>
        int.TryParse(principal.FindFirstValue(ClaimTypes.NameIdentifier), NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : 0;

    /// <summary>Keeps the cookie only while its session is live and its account is staff and not banned; the role shown is the stored one.</summary>
    public static async Task ValidateAsync(CookieValidatePrincipalContext context)
    {
        var principal = context.Principal;
        var token = principal is null ? null : SessionToken(principal);
        var id = principal is null ? 0 : AccountId(principal);
        var service = context.HttpContext.RequestServices.GetRequiredService<ServiceContext>();
        AccountRecord? account = null;
        if (token is { Length: > 0 } && id > 0)
        {
            var now = service.NowMs;
            var live = await service.Database.ReadAsync(s => ConsoleSessionsTable.IsLiveAsync(s, SecretTokens.HashOf(token), id, now));
            account = live ? await service.Database.ReadAsync(s => AccountsTable.FindByIdAsync(s, id)) : null;
            if (account is not null && (!IsStaff(account.Role) || !account.Active
                || await service.Database.ReadAsync(s => BansTable.IsNameBannedAsync(s, account.LoginName, now))))
            {
                account = null;
            }
        }

        if (account is null)
        {
            context.RejectPrincipal();
            await context.HttpContext.SignOutAsync(Scheme);
            return;
        }

        if (principal!.FindFirstValue(ClaimTypes.Role) != account.Role.ToString())
        {
            context.ReplacePrincipal(Principal(account, token!));
        }
    }
}
