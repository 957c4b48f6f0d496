using System.Globalization;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Vexa.AccountService.Audit;
using Vexa.AccountService.Endpoints;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Console;

/// <summary>What every console page shares: the service, the signed-in staff member, the audit trail and the time format.</summary>
public abstract class ConsolePage : PageModel
{
    protected ServiceContext Service => HttpContext.RequestServices.GetRequiredService<ServiceContext>();

    protected Database Database => Service.Database;

    protected ConsoleOptions Settings => Service.Options.Console;

    public string StaffName => User.Identity?.Name ?? "";

    public bool IsAdmin => User.IsInRole(nameof(AccountRole.Admin));

    public string StaffRole => IsAdmin ? "Administrator" : "Moderator";

    /// <summary>What the last action did, shown once on the page it led back to.</summary>
    [TempData]
    public string? Notice { get; set; }

    /// <summary>Why the action asked for could not be done, shown on the page.</summary>
    public string? Problem { get; set; }

    public string Now => Time(Service.NowMs);

    public static string Time(long unixMs) => unixMs <= 0
        ? "—"
        : DateTimeOffset.FromUnixTimeMilliseconds(unixMs).ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture);

    public static string Duration(long seconds)
    {
        var span = TimeSpan.FromSeconds(Math.Max(0, seconds));
        return span.TotalHours >= 1
            ? string.Create(CultureInfo.InvariantCulture, $"{(long)span.TotalHours} h {span.Minutes} min")
            : string.Create(CultureInfo.InvariantCulture, $"{span.Minutes} min {span.Seconds} s");
    }

    public static string RoleName(AccountRole role) => RoleNames.Of(role);

    protected Task<int> AuditAsync(SqlSession session, string action, string target, string oldValue = "", string newValue = "") =>
        AuditTrail.RecordAsync(session, Service.NowMs, StaffName, AuditTrail.FromConsole, action, target, oldValue, newValue);

    /// <summary>A refusal for a request the staff member's role does not allow, whatever the page showed them.</summary>
    protected static ContentResult Refused(string message) => new()
    {
        StatusCode = StatusCodes.Status403Forbidden,
        Content = message,
        ContentType = "text/plain; charset=utf-8",
    };

    /// <summary>Page numbers start at 1; anything else reads as the first page.</summary>
    protected static int PageOf(int? page) => page is > 0 ? page.Value : 1;
}
