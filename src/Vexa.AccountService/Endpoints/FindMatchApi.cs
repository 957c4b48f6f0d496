using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vexa.AccountService.Protocol;
using Vexa.AccountService.Security.Limits;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Endpoints;

/// <summary>
/// vx_FindMatch.php: a signed-in player of game version "version" asks where to play. The form is
/// signed with the nick name and ends with the session token, like every session request. The answer
/// is the server and match chosen from the live beats (see <see cref="MatchPlacement"/>) and a ticket
/// made out to that server, so the player can join nowhere else with it.
/// </summary>
public static partial class FindMatchApi
{
    public static void MapFindMatchApi(this RouteGroupBuilder group) =>
        group.MapPost("/" + ScriptNames.FindMatch + ".php", HandleAsync);

    private static async Task<IResult> HandleAsync(HttpRequest request, ServiceContext service)
    {
        var form = await RequestForm.ReadAsync(request);
        var nick = form.Required("name", 64);
        var version = form.Required("version", 32).Trim();
        var pingsText = form.Optional(FormFields.Pings, MatchRegions.MaxPingsLength);
        form.RequireSignature(service.Signature, nick);
        var (account, refused) = await MatchTicketApi.PlayerWhoMayPlayOnlineAsync(form, service, nick);
        if (refused is not null)
        {
            return refused;
        }

        if (await OverSearchLimitAsync(request, service, account!.Id) is { } limited)
        {
            return limited;
        }

        var pings = ReadPings(service, pingsText, nick);
        if (pings is not null)
        {
            await service.Database.WriteAsync(s => PlayerPingsTable.SaveAsync(s, account.Id, pings, service.NowMs));
        }

        if (await PartySearch.PartyOfAsync(service, account.Id) is { } party)
        {
            return await PartySearch.FindAsync(request, service, account, party, version, pings);
        }

        var fleet = await service.Fleet.ValuesAsync();
        var now = service.NowMs;
        var since = (service.Now - fleet.DeadAfter).ToUnixTimeMilliseconds();
        var chosen = await service.Database.WriteAsync(async s =>
        {
            // One place per player: a new search gives up the last one. A place given out lately and
            // never reached says the player could not get there (the game searches again after a
            // failed join); it counts against that server, and this player is sent elsewhere if they can be.
            string? unreached = null;
            if (await MatchHoldsTable.OfAsync(s, account.Id) is { Joined: false } last
                && now - last.HeldAtMs <= (long)MatchTicketApi.Lifetime.TotalMilliseconds)
            {
                unreached = last.Server;
                await MatchHoldsTable.CountFailedJoinAsync(s, last.Server, account.Id, now);
            }

            await MatchHoldsTable.ReleaseAsync(s, account.Id);
            var failures = await MatchHoldsTable.FailedJoinsAsync(s);
            var live = (await MatchServersTable.LiveAsync(s, since))
                .Where(server => failures.GetValueOrDefault(server.Name) <= fleet.FailedJoinsAllowed)
                .ToList();
            var standing = MatchPlacement.WithHolds(live, await MatchHoldsTable.SinceAsync(s, since));
            var found = pings is { Count: > 0 }
                ? RegionChoice.Choose(standing, RegionChoice.Ranked([pings]), version, fleet.RegionBoundMs, avoid: unreached)
                : (MatchPlacement.Choose(standing.Where(server => server.Name != unreached), version)
                    ?? MatchPlacement.Choose(standing, version)) is { } any ? new RegionChoice.Choice(any.Server, any.MatchId, null, null) : null;
            if (found is { } held)
            {
                await MatchHoldsTable.HoldAsync(s, account.Id, held.Server.Name, FleetIds.Canonical(held.MatchId), now);
                await MatchResultsTable.RecordTicketAsync(s, held.Server.Name, held.MatchId, account.Id, now);
            }

            return found;
        });
        if (chosen is not { } place)
        {
            return Reply.Refuse(Refusal.Of(FindMatchFields.NoRoom));
        }

        var ticket = await MatchTicketApi.IssueAsync(service, account, place.Server.Name);
        if (ticket is null)
        {
            return Reply.Refuse(Refusal.Of("Online matches are not set up on this service."));
        }

        var fields = new string[pings is null ? FindMatchFields.Count : FindMatchFields.RegionCount];
        fields[FindMatchFields.Marker] = Markers.MatchFound;
        fields[FindMatchFields.Address] = place.Server.Address;
        fields[FindMatchFields.Port] = place.Server.Port.ToString(CultureInfo.InvariantCulture);
        fields[FindMatchFields.MatchId] = place.MatchId;
        fields[FindMatchFields.Ticket] = ticket;
        if (pings is not null)
        {
            SetRegion(fields, place.Server, place.Region, place.NoRoomIn);
        }

        return Reply.Text(string.Join('|', fields));
    }

    /// <summary>The measured round trips a search carried; null when it carried none (an older game, or
    /// none measured) and when the field does not read, which is served as a search without them.</summary>
    internal static IReadOnlyList<RegionPing>? ReadPings(ServiceContext service, string? text, string nick)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        if (MatchRegions.TryParsePings(text, out var pings))
        {
            return pings;
        }

        LogUnreadPings(service.Logger, WireText.Field(nick));
        return null;
    }

    /// <summary>The region fields after the party's (left empty for a player alone): where the player
    /// plays, their round trip there (empty when they did not measure it), and the nearer region that had no room.</summary>
    internal static void SetRegion(string[] fields, MatchServerBeat server, RegionPing? region, string? noRoomIn)
    {
        for (var i = FindMatchFields.Count; i < FindMatchFields.Region; i++)
        {
            fields[i] ??= string.Empty;
        }

        fields[FindMatchFields.Region] = server.Region;
        fields[FindMatchFields.RegionMs] = region is { } r && r.Region == server.Region ? r.Ms.ToString(CultureInfo.InvariantCulture) : string.Empty;
        fields[FindMatchFields.NoRoomIn] = noRoomIn ?? string.Empty;
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "A match search of {Nick} carried round trips that do not read; it is served without them.")]
    private static partial void LogUnreadPings(ILogger logger, string nick);

    /// <summary>The refusal when this player searched more often than the fleet's limit allows: one
    /// player's searches must not hold the places of everyone else.</summary>
    private static async Task<IResult?> OverSearchLimitAsync(HttpRequest request, ServiceContext service, int accountId)
    {
        var permits = (await service.Fleet.ValuesAsync()).SearchesPerMinute;
        if (!service.Options.RateLimits.Enabled || permits <= 0)
        {
            return null;
        }

        var counter = request.HttpContext.RequestServices.GetRequiredService<IRateCounter>();
        const long windowMs = 60_000;
        var now = service.NowMs;
        var windowStart = now - (now % windowMs);
        long hits;
        try
        {
            hits = await counter.TakeAsync("find-match|account:" + accountId.ToString(CultureInfo.InvariantCulture), windowStart, windowMs);
        }
        catch (Exception ex) when (counter.IsUnavailable(ex))
        {
            request.HttpContext.Response.Headers.RetryAfter = "5";
            return Reply.Refuse(Refusal.LimitsUnavailable);
        }

        if (hits <= permits)
        {
            return null;
        }

        var secondsLeft = (long)Math.Ceiling((windowStart + windowMs - now) / 1000.0);
        request.HttpContext.Response.Headers.RetryAfter = Math.Max(1, secondsLeft).ToString(CultureInfo.InvariantCulture);
        return Reply.Refuse(TooManySearches);
    }

    private static readonly Refusal TooManySearches = Refusal.Of("You searched for a match too often; please wait a minute and try again.");
}
