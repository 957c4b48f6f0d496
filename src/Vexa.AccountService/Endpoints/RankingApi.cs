/*
 * Answers a ranking request with as many rows as "top" asks for, within the configured limit, and
 * leaves the reading and the text to RankingCache.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Vexa.AccountService.Protocol;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Endpoints;

/// <summary>vx_Ranking.php: one "login|nick|kills|deaths|score|role" line per player, best score first, or "009".</summary>
public static class RankingApi
{
    public static void MapRankingApi(this RouteGroupBuilder group) =>
        group.MapPost("/vx_Ranking.php", RankingAsync);

    private static async Task<IResult> RankingAsync(HttpRequest request, ServiceContext service, RankingCache ranking)
    {
        var form = await RequestForm.ReadAsync(request);
        var max = Math.Max(1, service.Options.MaxRankingRows);
        // With a limit of 100, "250" gives 100 and "-5" gives 1, while a missing or unreadable
        // value gives all 100.
        var top = int.TryParse(form.Optional("top", 16)?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var asked)
            ? Math.Clamp(asked, 1, max)
            : max;

        return Reply.Text(await ranking.ReplyAsync(top));
    }
}
