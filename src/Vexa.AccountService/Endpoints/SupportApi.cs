using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Vexa.AccountService.Protocol;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Endpoints;

/// <summary>
/// vx_Support.php: "type" 2 fetches the player's open ticket, 1 writes one, 5 closes it; staff list every
/// ticket that is not closed with 3 and answer one with 4 (or use the operator CLI). Every type needs a live
/// session of the signing nick name, and 3 and 4 need that account to be an administrator or moderator.
/// </summary>
public static class SupportApi
{
    public const int MaxTitleLength = 100;
    public const int MaxContentLength = 2000;

    public static void MapSupportApi(this RouteGroupBuilder group) =>
        group.MapPost("/vx_Support.php", HandleAsync);

    private static async Task<IResult> HandleAsync(HttpRequest request, ServiceContext service)
    {
        var form = await RequestForm.ReadAsync(request);
        // Tickets are kept by nick name, which is why nick names are unique.
        var nick = form.Required("name", 64);
        var type = form.RequiredInt("type");
        form.RequireSignature(service.Signature, nick);
        if (type is < 1 or > 5)
        {
            return Reply.Refuse(Refusal.UnknownType);
        }

        var account = await service.Database.ReadAsync(s => AccountsTable.FindByNickAsync(s, nick));
        if (account is null)
        {
            return Reply.Code(LoginErrorCode.UserNotFound);
        }

        await service.RequireSessionAsync(form, account.Id);
        if (type is 3 or 4 && account.Role is not (AccountRole.Admin or AccountRole.Moderator))
        {
            return Reply.Refuse(Refusal.StaffOnly);
        }

        return type switch
        {
            2 => await FetchAsync(account, service),
            1 => await SubmitAsync(form, account, service),
            3 => await ListAsync(service),
            4 => await AnswerAsync(form, service),
            _ => await CloseAsync(form, account, service),
        };
    }

    private static async Task<IResult> FetchAsync(AccountRecord account, ServiceContext service)
    {
        var ticket = await service.Database.ReadAsync(s => TicketsTable.FindOpenAsync(s, account.Id));
        return ticket is null
            ? Reply.Text(Markers.NoTicket)
            : Reply.Text(string.Create(CultureInfo.InvariantCulture,
                $"{Markers.TicketReply}|{WireText.Block(ticket.Content)}|{WireText.Block(ticket.Reply)}|{ticket.Id}"));
    }

    private static async Task<IResult> SubmitAsync(RequestForm form, AccountRecord account, ServiceContext service)
    {
        var title = form.Required("title", MaxTitleLength);
        var content = form.Required("content", MaxContentLength);
        var written = await service.Database.WriteAsync(async s =>
        {
            await service.Database.Dialect.SerialiseOnAsync(s, $"ticket:{account.Id}");
            if (await TicketsTable.FindOpenAsync(s, account.Id) is not null)
            {
                return false;
            }

            await TicketsTable.InsertAsync(s, account.Id, title, content, service.NowMs);
            return true;
        });
        return written ? Reply.Text(Markers.Success) : Reply.Refuse(Refusal.TicketOpen);
    }

    /// <summary>The header line, then "id|nick|title|message|reply" per ticket, each field kept to one line.</summary>
    private static async Task<IResult> ListAsync(ServiceContext service)
    {
        var tickets = await service.Database.ReadAsync(TicketsTable.ListNotClosedAsync);
        var body = new StringBuilder(Markers.TicketListHeader);
        foreach (var t in tickets)
        {
            body.Append('\n').Append(t.Id.ToString(CultureInfo.InvariantCulture))
                .Append('|').Append(WireText.Field(t.NickName))
                .Append('|').Append(WireText.Field(t.Title))
                .Append('|').Append(WireText.Field(t.Content))
                .Append('|').Append(WireText.Field(t.Reply));
        }

        return Reply.Text(body.ToString());
    }

    private static async Task<IResult> AnswerAsync(RequestForm form, ServiceContext service)
    {
        var id = form.RequiredInt("id");
        // Checked here rather than by Required(): its refusals name the field, and "reply" is a success marker.
        var reply = form.Optional("reply", int.MaxValue)?.Trim() ?? "";
        if (reply.Length == 0)
        {
            return Reply.Refuse(Refusal.EmptyAnswer);
        }

        if (reply.Length > MaxContentLength)
        {
            return Reply.Refuse(Refusal.AnswerTooLong);
        }

        var answered = await service.Database.WriteAsync(s => TicketsTable.AnswerAsync(s, id, reply, service.NowMs));
        return answered == 1 ? Reply.Text(Markers.Success) : Reply.Refuse(Refusal.TicketNotFound);
    }

    private static async Task<IResult> CloseAsync(RequestForm form, AccountRecord account, ServiceContext service)
    {
        var id = form.RequiredInt("id");
        var closed = await service.Database.WriteAsync(s => TicketsTable.CloseAsync(s, id, account.Id, service.NowMs));
        return closed == 1 ? Reply.Text(Markers.Success) : Reply.Refuse(Refusal.TicketNotFound);
    }
}
