/*
 * Answers the clan requests of the game client with plain text. HandleAsync reads the form, lets
 * the ranking through at once, and takes other types through signature, type, account and session
 * checks in that order. Find and Read are answered here and return before the ban check; the
 * remaining types go to a ClanActions made for this one caller. Replies are lines of fields parted
 * by "|", with the first line telling what kind of reply it is.
 */
using System.Globalization;
using System.Text;
using Vexa.AccountService.Protocol;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Endpoints;

/// <summary>
/// vx_Clan.php: one script for every clan request, told apart by "type" (<see cref="ClanRequestType"/>).
/// Each request but the ranking is signed over the login name "name" followed by the type number and
/// needs a live session of that account in "token". A banned account can still read, but changes nothing.
/// </summary>
public static class ClanApi
{
    public static void MapClanApi(this RouteGroupBuilder group) =>
        group.MapPost("/vx_Clan.php", HandleAsync);

    private static async Task<IResult> HandleAsync(HttpRequest request, ServiceContext service, ClanRankingCache ranking)
    {
        var form = await RequestForm.ReadAsync(request);
        var number = form.RequiredInt("type");
        if (number == (int)ClanRequestType.Ranking)
        {
            return Reply.Text(await ranking.ReplyAsync(Top(form, service)));
        }

        var login = form.Required("name", 64);
        // The signed text is the login name as sent with the number right behind it: "ann" and
        // type 3 give "ann3". The invariant culture keeps the digits the same on any server.
        form.RequireSignature(service.Signature, login + number.ToString(CultureInfo.InvariantCulture));
        var type = (ClanRequestType)number;
        // The cast above accepts any number. Stopping undefined ones here is what lets the switch
        // below end in a catch-all arm.
        if (!Enum.IsDefined(type))
        {
            return Reply.Refuse(Refusal.UnknownType);
        }

        var signed = await service.Database.ReadAsync(s =>
            AccountsTable.FindByLoginWithSessionAsync(s, login, ServiceContext.SessionHashOf(form), service.NowMs));
        // One query fetches the account and the state of its session, so a missing account and a
        // dead session can get different replies.
        if (signed is null)
        {
            return Reply.Code(LoginErrorCode.UserNotFound);
        }

        if (!signed.SessionLive)
        {
            return Reply.Refuse(Refusal.NoSession);
        }

        var account = signed.Account;
        if (type is ClanRequestType.Find)
        {
            return await FindAsync(form, service);
        }

        if (type is ClanRequestType.Read)
        {
            return await ReadAsync(form, service, account);
        }

        // Asks with the login name as stored, not as typed in the form.
        if (await service.Database.ReadAsync(s => BansTable.IsNameBannedAsync(s, account.LoginName)))
        {
            return Reply.Refuse(ClanRefusals.Banned);
        }

        var actions = new ClanActions(service, account, ranking);
        // The last arm disbands the clan for any defined type not named before it, so a new
        // ClanRequestType needs its own arm here or its own return above.
        return type switch
        {
            ClanRequestType.Create => await actions.CreateAsync(form.Required("clanname", 64), form.Required("tag", 16)),
            ClanRequestType.Join => await actions.JoinAsync(form.RequiredInt("clan")),
            ClanRequestType.Withdraw => await actions.WithdrawAsync(form.RequiredInt("clan")),
            ClanRequestType.Leave => await actions.LeaveAsync(),
            ClanRequestType.Answer => await actions.AnswerAsync(form.Required("member", 64), Switch(form, "accept")),
            ClanRequestType.Remove => await actions.RemoveAsync(form.Required("member", 64)),
            ClanRequestType.SetRole => await actions.SetRoleAsync(form.Required("member", 64), form.RequiredInt("role")),
            ClanRequestType.HandOver => await actions.HandOverAsync(form.Required("member", 64)),
            ClanRequestType.Edit => await actions.EditAsync(form.Optional("message", ClanFields.MaxMessageLength) ?? "", Switch(form, "open")),
            _ => await actions.DisbandAsync(),
        };
    }

    /// <summary>
    /// A missing, unreadable or too large number for an int gives the full length. With a maximum
    /// of 100, "500" also gives 100, while "0" and "-5" give 1.
    /// </summary>
    private static int Top(RequestForm form, ServiceContext service)
    {
        // A setting of 0 or less counts as 1, because Math.Clamp throws when its upper bound is
        // below the lower.
        var max = Math.Max(1, service.Options.Clans.MaxRankingRows);
        return int.TryParse(form.Optional("top", 16)?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var asked)
            ? Math.Clamp(asked, 1, max)
            : max;
    }

    /// <summary>
    /// Numbers other than 0 and 1 are refused rather than read as true, so a faulty form cannot
    /// open a clan or accept a player.
    /// </summary>
    private static bool Switch(RequestForm form, string field) => form.RequiredInt(field) switch
    {
        0 => false,
        1 => true,
        _ => throw new RefusalException(ClanRefusals.BadSwitch),
    };

    /// <summary>"clanlist|page|pages", then one "id|name|tag|members|open|score" line per clan of that page.</summary>
    private static async Task<IResult> FindAsync(RequestForm form, ServiceContext service)
    {
        var query = form.Optional("query", ClanFields.MaxNameLength) ?? "";
        // Takes digits only, so "-1" or "x" falls back to page 1 instead of being refused.
        var asked = form.Optional("page", 16) is { } text && int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var p) ? p : 1;
        var size = Math.Max(1, service.Options.Clans.PageSize);
        var (page, pages, clans) = await service.Database.ReadAsync(async s =>
        {
            var found = await ClansTable.CountFoundAsync(s, query);
            // Rounds up: with 20 to a page, 41 clans give 60 / 20 = 3 pages and 40 give 59 / 20 =
            // 2. No clans give 0, raised to 1 so the clamp below has a valid range.
            var pageCount = Math.Max(1, (found + size - 1) / size);
            // A page past the end shows the last one: page 9 of 3 becomes 3, with 40 rows skipped.
            // The reply carries the page shown, not the one asked for.
            var shown = Math.Clamp(asked, 1, pageCount);
            return (shown, pageCount, await ClansTable.FindAsync(s, query, (shown - 1) * size, size));
        });

        var body = new StringBuilder(string.Create(CultureInfo.InvariantCulture, $"{ClanMarkers.List}|{page}|{pages}"));
        foreach (var c in clans)
        {
            body.Append(CultureInfo.InvariantCulture, $"\n{c.Id}|{WireText.Field(c.Name)}|{c.Tag}|{c.Members}|{(c.Open ? 1 : 0)}|{c.Score}");
        }

        return Reply.Text(body.ToString());
    }

    /// <summary>A clan's page (see <see cref="ClanFields.Info"/>); for the caller's own clan when "clan" is 0 or missing, or "noclan" and their waiting requests.</summary>
    private static async Task<IResult> ReadAsync(RequestForm form, ServiceContext service, AccountRecord account)
    {
        // An empty field counts as missing, but any other text goes through RequiredInt. A
        // negative number falls back to the caller's own clan, like 0.
        var asked = form.Optional("clan", 16) is { Length: > 0 } ? form.RequiredInt("clan") : 0;
        var maxMembers = service.Options.Clans.MaxMembers;
        var body = await service.Database.ReadAsync(async s =>
        {
            var own = await ClansTable.MembershipOfAsync(s, account.Id);
            var clanId = asked > 0 ? asked : own?.ClanId;
            if (clanId is null)
            {
                return NoClan(await ClansTable.AskedByAsync(s, account.Id));
            }

            var clan = await ClansTable.FindByIdAsync(s, clanId.Value) ?? throw new RefusalException(ClanRefusals.NotFound);
            var members = await ClansTable.MembersAsync(s, clan.Id, service.NowMs);
            // The caller's role in the clan being shown, not in their own: an officer of clan 7
            // reading clan 9 gets None, and so none of its waiting requests.
            var role = own is not null && own.ClanId == clan.Id ? own.Role : ClanRole.None;
            var requests = role >= ClanRole.Officer ? await ClansTable.RequestsAsync(s, clan.Id) : [];
            return Page(clan, members, requests, role, maxMembers);
        });

        return Reply.Text(body);
    }

    /// <summary>
    /// With no requests waiting, the reply is the marker alone.
    /// </summary>
    private static string NoClan(List<ClanRecord> asked)
    {
        var body = new StringBuilder(ClanMarkers.NoClan);
        foreach (var c in asked)
        {
            body.Append(CultureInfo.InvariantCulture, $"\n{ClanMarkers.AskedLine}|{c.Id}|{WireText.Field(c.Name)}|{c.Tag}");
        }

        return body.ToString();
    }

    private static string Page(ClanRecord clan, List<ClanMemberRow> members, List<ClanRequestRow> requests, ClanRole role, int maxMembers)
    {
        // Empty when no member holds the Leader role, so the field keeps its place in the line.
        var leader = members.FirstOrDefault(m => m.Role == ClanRole.Leader)?.NickName ?? "";
        // Added up as long, so the total of many high scores is not bound by the range of int.
        var total = members.Sum(m => (long)m.Score);
        var body = new StringBuilder();
        // The role here is the reader's, while each member's own role follows in the lines below.
        body.Append(CultureInfo.InvariantCulture,
            $"{ClanMarkers.Info}|{clan.Id}|{WireText.Field(clan.Name)}|{clan.Tag}|{WireText.Field(leader)}|{(clan.Open ? 1 : 0)}|{total}|{members.Count}|{maxMembers}|{(int)role}|{WireText.Field(clan.Message)}");
        foreach (var m in members)
        {
            body.Append(CultureInfo.InvariantCulture,
                $"\n{ClanMarkers.MemberLine}|{WireText.Field(m.NickName)}|{(int)m.Role}|{m.Kills}|{m.Deaths}|{m.Score}|{(m.Banned ? 1 : 0)}");
        }

        foreach (var r in requests)
        {
            body.Append(CultureInfo.InvariantCulture, $"\n{ClanMarkers.RequestLine}|{WireText.Field(r.NickName)}|{r.Kills}|{r.Deaths}|{r.Score}");
        }

        return body.ToString();
    }
}
