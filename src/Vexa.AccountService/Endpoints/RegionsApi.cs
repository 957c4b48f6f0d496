using Vexa.AccountService.Protocol;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Endpoints;

/// <summary>
/// vx_Regions.php: a signed-in player of game version "version" asks which regions there are, to
/// measure their round trip to each before they search. The answer names one live server of their
/// version per region (the one with the most free places, the first by name on a tie), which
/// answers the game's small unconnected ping. Signed and checked like the search itself.
/// </summary>
public static class RegionsApi
{
    public static void MapRegionsApi(this RouteGroupBuilder group) =>
        group.MapPost("/" + ScriptNames.Regions + ".php", HandleAsync);

    private static async Task<IResult> HandleAsync(HttpRequest request, ServiceContext service)
    {
        var form = await RequestForm.ReadAsync(request);
        var nick = form.Required(FormFields.Name, 64);
        var version = form.Required(FormFields.Version, 32).Trim();
        form.RequireSignature(service.Signature, nick);
        var (_, refused) = await MatchTicketApi.PlayerWhoMayPlayOnlineAsync(form, service, nick);
        if (refused is not null)
        {
            return refused;
        }

        var fleet = service.Options.Fleet;
        var since = (service.Now - fleet.DeadAfter).ToUnixTimeMilliseconds();
        var (live, failures) = await service.Database.ReadAsync(async s =>
            (await MatchServersTable.LiveAsync(s, since), await MatchHoldsTable.FailedJoinsAsync(s)));
        return Reply.Text(MatchRegions.FormatRegions(OnePerRegion(live, failures, version, fleet.FailedJoinsAllowed)));
    }

    /// <summary>One server per region of <paramref name="version"/>, regions by name.</summary>
    public static List<RegionServer> OnePerRegion(IEnumerable<MatchServerBeat> live, IReadOnlyDictionary<string, int> failures, string version, int failedJoinsAllowed)
    {
        ArgumentNullException.ThrowIfNull(live);
        ArgumentNullException.ThrowIfNull(failures);
        return live
            .Where(s => string.Equals(s.Version, version, StringComparison.Ordinal) && failures.GetValueOrDefault(s.Name) <= failedJoinsAllowed
                && System.Net.IPAddress.TryParse(s.Address, out _))
            .GroupBy(s => s.Region, StringComparer.Ordinal)
            .OrderBy(g => g.Key, StringComparer.Ordinal)
            .Take(MatchRegions.MaxRegions)
            .Select(g => g.OrderByDescending(s => s.FreePlaces).ThenBy(s => s.Name, StringComparer.Ordinal).First())
            .Select(s => new RegionServer(s.Region, s.Address, s.Port))
            .ToList();
    }
}
