/*
 * Picks the ticket state from the query string, reads one page of that queue with its total, and
 * hands the chosen state back to the view.
 */
using System.Collections.Immutable;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Console.Pages;

/// <summary>The ticket queue: open ones (waiting for staff) oldest first, answered and closed ones newest first.</summary>
public sealed class TicketsModel : ConsolePage
{
    public static readonly ImmutableArray<(string Value, string Label)> States = [("open", "Open"), ("answered", "Answered"), ("closed", "Closed")];

    public string Status { get; private set; } = "open";

    public List<StaffTicket> Rows { get; private set; } = [];

    public Pager Pager { get; private set; } = new(1, 1, 0);

    public async Task OnGetAsync(string? status, int? p)
    {
        // Only the two exact words are taken over; null, "Closed" with a capital or other text
        // falls back to "open", so Status is one of the values in States.
        Status = status is "answered" or "closed" ? status : "open";
        var state = Status switch
        {
            "answered" => TicketStatus.Answered,
            "closed" => TicketStatus.Closed,
            _ => TicketStatus.Open,
        };
        var pager = new Pager(PageOf(p), Settings.PageSize, 0);
        var (rows, total) = await Database.ReadAsync(s => ConsoleQueries.TicketsAsync(s, state, pager.Skip, pager.PageSize));
        Rows = rows;
        Pager = pager with { Total = total };
    }
}
