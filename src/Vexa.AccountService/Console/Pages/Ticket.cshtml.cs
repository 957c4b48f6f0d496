/*
 * Shows one ticket and lets staff answer or close it. Both posts read the ticket first, for the
 * 404 and for the old values in the audit entry, and then use the count from the update to tell
 * whether it took effect. An audit entry is written only when it did.
 */
using Microsoft.AspNetCore.Mvc;
using Vexa.AccountService.Endpoints;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Console.Pages;

/// <summary>One ticket: answer it (the player reads the answer in the game's support window) or close it, as the staff scene does.</summary>
public sealed class TicketModel : ConsolePage
{
    public StaffTicket? Ticket { get; private set; }

    public int MaxAnswer => SupportApi.MaxContentLength;

    public async Task<IActionResult> OnGetAsync(int id)
    {
        Ticket = await Database.ReadAsync(s => ConsoleQueries.FindTicketAsync(s, id));
        if (Ticket is null)
        {
            // The page is still rendered, so the view gets a null Ticket here.
            Response.StatusCode = StatusCodes.Status404NotFound;
        }

        return Page();
    }

    public async Task<IActionResult> OnPostAnswerAsync(int id, string? reply)
    {
        var ticket = await Database.ReadAsync(s => ConsoleQueries.FindTicketAsync(s, id));
        if (ticket is null)
        {
            return NotFound();
        }

        // Trimmed first, so an answer of blanks counts as empty and the limit applies to the text
        // that is stored.
        reply = reply?.Trim() ?? "";
        if (reply.Length == 0 || reply.Length > SupportApi.MaxContentLength)
        {
            Problem = reply.Length == 0 ? "The answer has no text." : $"The answer is longer than {SupportApi.MaxContentLength} characters.";
            // The page is rendered without a redirect, so it needs the ticket.
            Ticket = ticket;
            return Page();
        }

        var answered = await Database.WriteAsync(async s =>
        {
            var count = await TicketsTable.AnswerAsync(s, id, reply, Service.NowMs);
            if (count > 0)
            {
                await AuditAsync(s, "ticket-answer", $"ticket #{id} ({ticket.NickName})", ticket.Reply, reply);
            }

            return count;
        });
        // The ticket can be closed between the read above and this update; it is read again so the
        // page shows its present state.
        if (answered == 0)
        {
            Problem = "The ticket was closed meanwhile; the answer was not sent.";
            Ticket = await Database.ReadAsync(s => ConsoleQueries.FindTicketAsync(s, id));
            return Page();
        }

        Notice = $"Ticket #{id} is answered.";
        return RedirectToPage(new { id });
    }

    public async Task<IActionResult> OnPostCloseAsync(int id)
    {
        var ticket = await Database.ReadAsync(s => ConsoleQueries.FindTicketAsync(s, id));
        if (ticket is null)
        {
            return NotFound();
        }

        var closed = await Database.WriteAsync(async s =>
        {
            var count = await ConsoleQueries.CloseTicketAsync(s, id, Service.NowMs);
            if (count > 0)
            {
                await AuditAsync(s, "ticket-close", $"ticket #{id} ({ticket.NickName})", ticket.Status.ToString(), nameof(TicketStatus.Closed));
            }

            return count;
        });
        // A count of 0 is no error: the ticket is closed either way, so only the notice differs.
        Notice = closed > 0 ? $"Ticket #{id} is closed." : $"Ticket #{id} was closed already.";
        return RedirectToPage(new { id });
    }
}
