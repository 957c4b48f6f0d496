using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Vexa.AccountService.Protocol;
using Vexa.AccountService.Security;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Endpoints;

/// <summary>vx_BanList.php (whole list, or one name), vx_RequestUser.php (one name) and vx_Ban.php (self-ban).</summary>
public static class BanApi
{
    public const int MaxReasonLength = 200;

    public static void MapBanApi(this RouteGroupBuilder group)
    {
        group.MapPost("/vx_BanList.php", BanListAsync);
        group.MapPost("/vx_RequestUser.php", RequestUserAsync);
        group.MapPost("/vx_Ban.php", SelfBanAsync);
    }

    private static async Task<IResult> BanListAsync(HttpRequest request, ServiceContext service)
    {
        var form = await RequestForm.ReadAsync(request);
        return form.RequiredInt("typ") switch
        {
            0 => await WholeListAsync(service),
            1 => await IsBannedAsync(form, service),
            _ => Reply.Refuse(Refusal.UnknownType),
        };
    }

    private static async Task<IResult> RequestUserAsync(HttpRequest request, ServiceContext service)
    {
        var form = await RequestForm.ReadAsync(request);
        return form.RequiredInt("typ") == 2
            ? await IsBannedAsync(form, service)
            : Reply.Refuse(Refusal.UnknownType);
    }

    private static async Task<IResult> WholeListAsync(ServiceContext service)
    {
        var bans = await service.Database.ReadAsync(s => BansTable.ListInForceAsync(s, service.NowMs));
        if (bans.Count == 0)
        {
            return Reply.Text(Markers.BanListEmpty);
        }

        var body = new StringBuilder(Markers.BanListHeader).Append('\n');
        foreach (var ban in bans)
        {
            body.Append(ListField(ban.LoginName)).Append('|')
                .Append(ListField(ban.Reason)).Append('|')
                .Append(ListField(ban.Address)).Append('|')
                .Append(ListField(ban.BannedBy)).Append('\n');
        }

        return Reply.Text(body.ToString());
    }

    private static async Task<IResult> IsBannedAsync(RequestForm form, ServiceContext service)
    {
        var name = form.Required("name", 64);
        var banned = await service.Database.ReadAsync(s => BansTable.IsNameBannedAsync(s, name, service.NowMs));
        return Reply.Text(banned ? Markers.Banned : Markers.NotBanned);
    }

    private static async Task<IResult> SelfBanAsync(HttpContext http, ServiceContext service)
    {
        var form = await RequestForm.ReadAsync(http.Request);
        var name = form.Required("name", 64);
        // The reason only describes the ban: a game that gives none must still be banned.
        var reason = form.Optional("reason", MaxReasonLength) ?? "";
        form.Optional("myIP", 64);
        var bannedBy = form.Optional("mBy", 32) ?? "";
        var type = form.RequiredInt("type");
        form.RequireSignature(service.Signature, name);
        if (type != 1)
        {
            return Reply.Refuse(Refusal.UnknownType);
        }

        var account = await service.Database.ReadAsync(s => AccountsTable.FindByLoginAsync(s, name));
        if (account is null)
        {
            return Reply.Code(LoginErrorCode.UserNotFound);
        }

        await service.RequireSessionAsync(form, account.Id);

        // The address is the one this request came from, not the one the form claims.
        var address = ClientAddress.Of(http);
        await service.Database.WriteAsync(async s =>
        {
            await BansTable.InsertAsync(s, account.LoginName, reason, address, bannedBy.Length == 0 ? "Admin" : bannedBy, service.NowMs);
            await SessionsTable.EndAllAsync(s, account.Id);
        });
        return Reply.Text(Markers.Success);
    }

    /// <summary>
    /// The client reads the whole list as empty when "empty" occurs anywhere, and skips lines with
    /// "result": a reason holding either word would lift or hide bans. Capitalised they read the same
    /// to a person and mean nothing to the client.
    /// </summary>
    private static string ListField(string value) =>
        WireText.Field(value)
            .Replace(Markers.BanListEmpty, "Empty", StringComparison.Ordinal)
            .Replace(Markers.BanListHeader, "Result", StringComparison.Ordinal);
}
