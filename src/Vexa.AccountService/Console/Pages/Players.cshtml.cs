/*
 * Trims and shortens the search text, then gets one page of rows and the total from a single read
 * for the view.
 */
namespace Vexa.AccountService.Console.Pages;

/// <summary>Search by login, nick, e-mail or id, one page at a time.</summary>
public sealed class PlayersModel : ConsolePage
{
    public string Query { get; private set; } = "";

    public List<PlayerRow> Rows { get; private set; } = [];

    public Pager Pager { get; private set; } = new(1, 1, 0);

    public async Task OnGetAsync(string? q, int? p)
    {
        Query = (q ?? "").Trim();
        // Longer text is cut and still searched: 120 characters give the message and the results
        // for the first 100.
        if (Query.Length > 100)
        {
            Problem = "The search text is longer than 100 characters.";
            Query = Query[..100];
        }

        var pager = new Pager(PageOf(p), Settings.PageSize, 0);
        var (rows, total) = await Database.ReadAsync(s => ConsoleQueries.SearchPlayersAsync(s, Query, pager.Skip, pager.PageSize));
        Rows = rows;
        Pager = pager with { Total = total };
    }
}
