/*
 * Turns a login name and password into a console session. The post checks in turn the address
 * budget, the form's shape, the account, the password, and last whether the account is staff,
 * active and not banned. On success it stores a session under the token's hash, issues the cookie
 * that carries the token, and redirects to a console path. A check that fails sets Problem and
 * renders the form again.
 */
using System.Security.Claims;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Mvc;
using Vexa.AccountService.Audit;
using Vexa.AccountService.Protocol;
using Vexa.AccountService.Security;
using Vexa.AccountService.Security.Limits;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Console.Pages;

/// <summary>
/// Staff sign-in: the password is checked as the game's sign-in checks it (same hashing, the same
/// account lockout, the same per-address budget), and only then is the role looked at.
/// </summary>
public sealed class SignInModel : ConsolePage
{
    public const string WrongPassword = "The login name or the password is wrong.";
    public const string StaffOnly = "This console is for staff only: your account is not an administrator or moderator.";

    public string Login { get; private set; } = "";

    public string ReturnUrl { get; private set; } = "/console";

    public void OnGet(string? returnUrl) => ReturnUrl = SafeReturn(returnUrl);

    public async Task<IActionResult> OnPostAsync(string? login, string? password, string? returnUrl)
    {
        Login = login?.Trim() ?? "";
        ReturnUrl = SafeReturn(returnUrl);
        password ??= "";
        // Counted before the form is looked at, so empty or malformed posts use up the budget too.
        if (await OverAddressLimitAsync() is { } limited)
        {
            Problem = limited;
            return Page();
        }

        if (Login.Length is 0 or > 64 || password.Length == 0)
        {
            Problem = "Give your login name and your password.";
            return Page();
        }

        // Refused before any hashing, with the same text as a wrong password.
        if (password.Length > Service.Options.Registration.MaxPasswordLength)
        {
            Problem = WrongPassword;
            return Page();
        }

        var account = await Database.ReadAsync(s => AccountsTable.FindByLoginAsync(s, Login));
        if (account is null)
        {
            Problem = WrongPassword;
            return Page();
        }

        PasswordCheck check;
        try
        {
            check = await PasswordGuard.CheckAsync(Service, HttpContext.RequestServices.GetRequiredService<AccountCheckGate>(), account, password, HttpContext.RequestAborted);
        }
        catch (RefusalException refused)
        {
            Problem = refused.Refusal.Text;
            return Page();
        }

        if (!check.Matches)
        {
            Problem = WrongPassword;
            return Page();
        }

        // The plain password is at hand only now, so a new hash is saved here, before the role
        // check, even for players.
        if (check.NewHash is { } upgraded)
        {
            await Database.WriteAsync(s => AccountsTable.SetPasswordHashAsync(s, account.Id, upgraded));
        }

        var now = Service.NowMs;
        if (!StaffSignIn.IsStaff(account.Role) || !account.Active
            || await Database.ReadAsync(s => BansTable.IsNameBannedAsync(s, account.LoginName, now)))
        {
            Problem = StaffOnly;
            return Page();
        }

        var token = SecretTokens.NewSessionToken();
        var lifetime = Settings.SessionLifetime;
        // The row must exist before the cookie is used, because StaffSignIn.ValidateAsync rejects
        // a cookie whose token hash has no live session.
        await Database.WriteAsync(async s =>
        {
            await ConsoleSessionsTable.DeleteExpiredAsync(s, now);
            await ConsoleSessionsTable.InsertAsync(s, SecretTokens.HashOf(token), account.Id, now, now + (long)lifetime.TotalMilliseconds);
            await AuditTrail.RecordAsync(s, now, account.LoginName, AuditTrail.FromConsole, "sign-in", account.LoginName);
        });
        // The cookie goes with the browser session and is not renewed; the lifetime is kept in the
        // stored row.
        await HttpContext.SignInAsync(StaffSignIn.Scheme, StaffSignIn.Principal(account, token),
            new AuthenticationProperties { IsPersistent = false, AllowRefresh = false });
        return LocalRedirect(ReturnUrl);
    }

    /// <summary>Console sign-ins share the address's budget with the game's, so the console is no side door for guessing.</summary>
    private async Task<string?> OverAddressLimitAsync()
    {
        var limits = Service.Options.RateLimits;
        if (!limits.Enabled)
        {
            return null;
        }

        var counter = HttpContext.RequestServices.GetRequiredService<IRateCounter>();
        // At least 1, so the remainder below does not divide by zero.
        var windowMs = Math.Max(1, (long)limits.Window.TotalMilliseconds);
        var now = Service.NowMs;
        try
        {
            // Fixed windows: with 60,000 ms and the clock at 125,000, hits count in the window
            // that began at 120,000.
            var hits = await counter.TakeAsync($"sign-in|{ClientAddress.Of(HttpContext)}", now - (now % windowMs), windowMs);
            // A limit of 10 lets the tenth attempt through and refuses the eleventh; a limit below
            // 1 counts as 1.
            return hits > Math.Max(1, limits.SignInsPerWindow) ? Refusal.TooManyRequests.Text : null;
        }
        catch (Exception ex) when (counter.IsUnavailable(ex))
        {
            // Without a working counter the sign-in is refused, not let through uncounted.
            return Refusal.LimitsUnavailable.Text;
        }
    }

    /// <summary>
    /// Keeps a path such as /console/players; null or a path outside the console becomes /console.
    /// The sign-in and sign-out pages are excluded so that a fresh sign-in does not lead back to
    /// them.
    /// </summary>
    private static string SafeReturn(string? returnUrl) =>
        returnUrl is { Length: > 0 } url && url.StartsWith("/console", StringComparison.Ordinal) && !url.StartsWith("//", StringComparison.Ordinal)
            && !url.Contains('\\', StringComparison.Ordinal) && !url.StartsWith("/console/sign-", StringComparison.Ordinal)
            ? url
            : "/console";
}
