using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Vexa.AccountService.Protocol;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Endpoints;

/// <summary>vx_DataBase.php: "typ" 1 saves statistics, 2 reads the player's own figures back, 3 adds play time, 6 sets the coin total.</summary>
public static class PlayerDataApi
{
    public static void MapPlayerDataApi(this RouteGroupBuilder group) =>
        group.MapPost("/vx_DataBase.php", HandleAsync);

    private static async Task<IResult> HandleAsync(HttpRequest request, ServiceContext service)
    {
        var form = await RequestForm.ReadAsync(request);
        return form.RequiredInt("typ") switch
        {
            1 => await SaveStatisticsAsync(form, service),
            2 => await ReadRecordAsync(form, service),
            3 => await AddPlayTimeAsync(form, service),
            6 => await SetCoinsAsync(form, service),
            _ => Reply.Refuse(Refusal.UnknownType),
        };
    }

    private static async Task<IResult> SaveStatisticsAsync(RequestForm form, ServiceContext service)
    {
        var kills = form.RequiredInt("kills");
        var deaths = form.RequiredInt("deaths");
        var score = form.RequiredInt("score");
        var name = form.Required("name", 64);
        form.RequireSignature(service.Signature, name);
        if (kills < 0 || deaths < 0 || score < 0)
        {
            return Reply.Refuse(Refusal.NegativeValue);
        }

        return await WriteOwnAsync(form, service, (s, token, now) => AccountsTable.FindByLoginWithSessionAsync(s, name, token, now),
            (s, id) => AccountsTable.SetStatisticsAsync(s, id, kills, deaths, score), Markers.Success);
    }

    // After an online match the match server has written the figures; the game reads them back
    // instead of keeping what it knew at sign-in. Only with a live session of that account.
    private static async Task<IResult> ReadRecordAsync(RequestForm form, ServiceContext service)
    {
        var name = form.Required("name", 64);
        form.RequireSignature(service.Signature, name);
        var token = ServiceContext.SessionHashOf(form);
        var found = await service.Database.ReadAsync(s => AccountsTable.FindByLoginWithSessionAsync(s, name, token, service.NowMs));
        if (found is null)
        {
            return Reply.Code(LoginErrorCode.UserNotFound);
        }

        if (!found.SessionLive)
        {
            throw new RefusalException(Refusal.NoSession);
        }

        var a = found.Account;
        return Reply.Text(string.Create(CultureInfo.InvariantCulture, $"{Markers.OwnRecord}|{a.Kills}|{a.Deaths}|{a.Score}|{a.PlayTime}"));
    }

    private static async Task<IResult> AddPlayTimeAsync(RequestForm form, ServiceContext service)
    {
        var seconds = form.RequiredInt("playTime");
        var name = form.Required("name", 64);
        form.RequireSignature(service.Signature, name);
        if (seconds < 0)
        {
            return Reply.Refuse(Refusal.NegativeValue);
        }

        return await WriteOwnAsync(form, service, (s, token, now) => AccountsTable.FindByLoginWithSessionAsync(s, name, token, now),
            (s, id) => AccountsTable.AddPlayTimeAsync(s, id, seconds), Markers.PlayTimeSaved);
    }

    /// <summary>
    /// Differs from the other two in finding the account by number, so a blank-padded ID is signed
    /// as sent and trimmed only for parsing.
    /// </summary>
    private static async Task<IResult> SetCoinsAsync(RequestForm form, ServiceContext service)
    {
        var coins = form.RequiredInt("coins");
        // The coin write names the account by its numeric ID, in the field called "name".
        var idText = form.Required("name", 16);
        form.RequireSignature(service.Signature, idText);
        if (!int.TryParse(idText.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
        {
            return Reply.Refuse(Refusal.NotANumber("name"));
        }

        // Zero is allowed, so a player can spend down to nothing.
        if (coins < 0)
        {
            return Reply.Refuse(Refusal.NegativeCoins);
        }

        return await WriteOwnAsync(form, service, (s, token, now) => AccountsTable.FindByIdWithSessionAsync(s, id, token, now),
            (s, accountId) => AccountsTable.SetCoinsAsync(s, accountId, coins), Markers.CoinsSaved);
    }

    /// <summary>
    /// The common tail: the account must exist and the request must carry one of its live sessions.
    /// The write shares one durable commit with the others arriving at the same moment; the marker
    /// goes out only after that commit.
    /// </summary>
    private static async Task<IResult> WriteOwnAsync(
        RequestForm form, ServiceContext service, Func<SqlSession, string, long, Task<SignedAccount?>> find,
        Func<SqlSession, int, Task<int>> write, string marker)
    {
        // The session token is looked up by its hash, and the account and the state of its session
        // come back from one read.
        var token = ServiceContext.SessionHashOf(form);
        var found = await service.Database.ReadAsync(s => find(s, token, service.NowMs));
        if (found is null)
        {
            return Reply.Code(LoginErrorCode.UserNotFound);
        }

        // An account that exists but has no live session is refused by exception, while an unknown
        // account gets a reply code; neither reaches the write.
        if (!found.SessionLive)
        {
            throw new RefusalException(Refusal.NoSession);
        }

        // The write uses the ID of the account that was found, not the one typed, so it can only
        // touch the account whose session was checked.
        await service.Database.WriteBatchedAsync(s => write(s, found.Account.Id), found.Account.Id);
        return Reply.Text(marker);
    }
}
