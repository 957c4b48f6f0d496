/*
 * Serves the audit trail one page at a time. A GET trims the filters, reads the matching rows with
 * their total, then loads the actions; page links carry the same filters along.
 */
using System.Globalization;
using Vexa.AccountService.Audit;

namespace Vexa.AccountService.Console.Pages;

/// <summary>Every staff action from the console and the CLI, newest first, narrowed by who, what and on whom.</summary>
public sealed class AuditModel : ConsolePage
{
    public AuditFilter Filter { get; private set; } = new();

    public List<string> Actions { get; private set; } = [];

    public List<AuditEntry> Rows { get; private set; } = [];

    /// <summary>
    /// A page size of 1 keeps LastPage from dividing by zero before a GET fills this in.
    /// </summary>
    public Pager Pager { get; private set; } = new(1, 1, 0);

    public async Task OnGetAsync(string? actor, string? action, string? target, int? p)
    {
        Filter = new AuditFilter(Clip(actor), Clip(action), Clip(target));
        // The total is not known yet, but Skip does not need it: page 3 at 25 a page skips 50
        // rows.
        var pager = new Pager(PageOf(p), Settings.PageSize, 0);
        var (rows, total) = await Database.ReadAsync(s => AuditTrail.ListAsync(s, Filter, pager.Skip, pager.PageSize));
        Rows = rows;
        Pager = pager with { Total = total };
        Actions = await Database.ReadAsync(AuditTrail.ActionsAsync);
    }

    public string PageLink(int page) => string.Create(CultureInfo.InvariantCulture,
        $"?actor={Uri.EscapeDataString(Filter.Actor)}&action={Uri.EscapeDataString(Filter.Action)}&target={Uri.EscapeDataString(Filter.Target)}&p={page}");

    private static string Clip(string? value)
    {
        var text = value?.Trim() ?? "";
        return text.Length > 64 ? text[..64] : text;
    }
}
