using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Mvc;
using Vexa.AccountService.Audit;
using Vexa.AccountService.Security;

namespace Vexa.AccountService.Console.Pages;

/// <summary>Ends the console session in the database, not only in the browser, so the cookie is dead wherever a copy of it went.</summary>
public sealed class SignOutModel : ConsolePage
{
    public IActionResult OnGet() => Redirect("/console");

    public async Task<IActionResult> OnPostAsync()
    {
        if (StaffSignIn.SessionToken(User) is { Length: > 0 } token)
        {
            await Database.WriteAsync(async s =>
            {
                await ConsoleSessionsTable.EndAsync(s, SecretTokens.HashOf(token));
                await AuditTrail.RecordAsync(s, Service.NowMs, StaffName, AuditTrail.FromConsole, "sign-out", StaffName);
            });
        }

        await HttpContext.SignOutAsync(StaffSignIn.Scheme);
        return Redirect("/console/sign-in");
    }
}
