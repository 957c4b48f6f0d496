/*
 * Trims the search text, counts the matching clans, then reads the rows of the asked page and
 * gives the pager the total.
 */
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Console.Pages;

/// <summary>Clans found by any part of their name or tag, one page at a time.</summary>
public sealed class ClansModel : ConsolePage
{
    public const int MaxQuery = 64;

    public string Query { get; private set; } = "";

    public List<ClanSummary> Rows { get; private set; } = [];

    public Pager Pager { get; private set; } = new(1, 1, 0);

    public async Task OnGetAsync(string? q, int? p)
    {
        Query = (q ?? "").Trim();
        // A search that is too long still runs on its first 64 characters: 70 typed characters
        // give the message and the results for the cut text.
        if (Query.Length > MaxQuery)
        {
            Problem = $"The search text is longer than {MaxQuery} characters.";
            Query = Query[..MaxQuery];
        }

        var pager = new Pager(PageOf(p), Settings.PageSize, 0);
        var total = await Database.ReadAsync(s => ClansTable.CountFoundAsync(s, Query));
        Rows = await Database.ReadAsync(s => ClansTable.FindAsync(s, Query, pager.Skip, pager.PageSize));
        Pager = pager with { Total = total };
    }
}
