/*
 * Lists the bans in force and lifts one on a POST, which ends in a redirect with a notice so that
 * reloading does not send it again.
 */
using Microsoft.AspNetCore.Mvc;

namespace Vexa.AccountService.Console.Pages;

/// <summary>Every ban still in force, with who made it, why and until when, and lifting one.</summary>
public sealed class BansModel : ConsolePage
{
    public List<StaffBan> Rows { get; private set; } = [];

    public async Task OnGetAsync() => Rows = await Database.ReadAsync(s => ConsoleQueries.BansInForceAsync(s, Service.NowMs));

    public async Task<IActionResult> OnPostLiftAsync(int ban)
    {
        var found = await Database.ReadAsync(s => ConsoleQueries.FindBanAsync(s, ban));
        if (found is null)
        {
            Notice = "That ban was lifted already.";
            return RedirectToPage();
        }

        // A ban without a login name is named by its address.
        var whom = found.LoginName.Length > 0 ? found.LoginName : "address " + found.Address;
        await Database.WriteAsync(async s =>
        {
            // If someone else lifted the ban after the lookup, nothing is deleted and no second
            // audit line is written.
            if (await ConsoleQueries.LiftBanAsync(s, ban) > 0)
            {
                await AuditAsync(s, "unban", whom, found.Reason, "");
            }
        });
        Notice = $"The ban of {whom} is lifted.";
        return RedirectToPage();
    }
}
