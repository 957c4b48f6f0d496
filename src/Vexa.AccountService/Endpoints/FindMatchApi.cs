using System.Globalization;
using Vexa.AccountService.Protocol;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Endpoints;

/// <summary>
/// vx_FindMatch.php: a signed-in player of game version "version" asks where to play. The form is
/// signed with the nick name and ends with the session token, like every session request. The answer
/// is the server and match chosen from the live beats (see <see cref="MatchPlacement"/>) and a ticket
/// made out to that server, so the player can join nowhere else with it.
/// </summary>
public static class FindMatchApi
{
    public static void MapFindMatchApi(this RouteGroupBuilder group) =>
        group.MapPost("/" + ScriptNames.FindMatch + ".php", HandleAsync);

    private static async Task<IResult> HandleAsync(HttpRequest request, ServiceContext service)
    {
        var form = await RequestForm.ReadAsync(request);
        var nick = form.Required("name", 64);
        var version = form.Required("version", 32).Trim();
        form.RequireSignature(service.Signature, nick);
        var (account, refused) = await MatchTicketApi.PlayerWhoMayPlayOnlineAsync(form, service, nick);
        if (refused is not null)
        {
            return refused;
        }

        var since = (service.Now - service.Options.Fleet.DeadAfter).ToUnixTimeMilliseconds();
        var chosen = await service.Database.WriteAsync(async s =>
        {
            var found = MatchPlacement.Choose(await MatchServersTable.LiveAsync(s, since), version);
            if (found is { } held)
            {
                await MatchServersTable.HoldPlaceAsync(s, held.Server, held.MatchId);
            }

            return found;
        });
        if (chosen is not { } place)
        {
            return Reply.Refuse(Refusal.Of(FindMatchFields.NoRoom));
        }

        var ticket = MatchTicketApi.Issue(service, account!, place.Server.Name);
        if (ticket is null)
        {
            return Reply.Refuse(Refusal.Of("Online matches are not set up on this service."));
        }

        var fields = new string[FindMatchFields.Count];
        fields[FindMatchFields.Marker] = Markers.MatchFound;
        fields[FindMatchFields.Address] = place.Server.Address;
        fields[FindMatchFields.Port] = place.Server.Port.ToString(CultureInfo.InvariantCulture);
        fields[FindMatchFields.MatchId] = place.MatchId;
        fields[FindMatchFields.Ticket] = ticket;
        return Reply.Text(string.Join('|', fields));
    }
}
