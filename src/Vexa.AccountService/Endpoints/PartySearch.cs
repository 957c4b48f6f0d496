using System.Globalization;
using Vexa.AccountService.Protocol;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Endpoints;

/// <summary>
/// The search of a player in a party of two or more. The leader's search finds one match with a place
/// for every member and holds those places for all of them at once, or says the party waits; the
/// other members are told on their push channel and their own search then answers with that same
/// match and a ticket of their own. A member's search before the leader's is refused plainly.
/// Every answer is the usual one followed by "party|id|members".
/// </summary>
internal static class PartySearch
{
    internal sealed record PartyNow(PartyRecord Party, List<SocialPlayer> Members);

    /// <summary>The player's party when it has more members than the player alone.</summary>
    public static async Task<PartyNow?> PartyOfAsync(ServiceContext service, int accountId) =>
        await service.Database.ReadAsync(async s =>
        {
            if (await SocialTable.PartyOfAsync(s, accountId) is not { } party)
            {
                return null;
            }

            var members = await SocialTable.MembersAsync(s, party.Id);
            return members.Count > 1 ? new PartyNow(party, members) : null;
        });

    public static async Task<IResult> FindAsync(HttpRequest request, ServiceContext service, AccountRecord account, PartyNow now, string version)
    {
        if (now.Party.LeaderId != account.Id)
        {
            return await MemberAsync(service, account, now, version);
        }

        var presence = await service.Database.ReadAsync(s => SocialApi.PresenceAsync(s, service, now.Members.Select(m => m.Id).ToList()));
        foreach (var m in now.Members.Where(m => m.Id != account.Id))
        {
            if (presence[m.Id].State == Presence.Offline)
            {
                return Reply.Refuse(SocialRefusals.MemberOffline(WireText.Field(m.NickName)));
            }

            if (presence[m.Id].State == Presence.InMatch)
            {
                return Reply.Refuse(SocialRefusals.MemberPlaying(WireText.Field(m.NickName)));
            }
        }

        var fleet = service.Options.Fleet;
        var nowMs = service.NowMs;
        var since = (service.Now - fleet.DeadAfter).ToUnixTimeMilliseconds();
        var chosen = await service.Database.WriteAsync(async s =>
        {
            await SocialTable.LockPartyAsync(service.Database.Dialect, s, now.Party.Id);
            // The party as it stands under the lock: a member who left meanwhile gets no place.
            var party = await SocialTable.PartyOfAsync(s, account.Id);
            if (party is null || party.Id != now.Party.Id || party.LeaderId != account.Id)
            {
                throw new RefusalException(SocialRefusals.LeaderOnly);
            }

            var members = await SocialTable.MembersAsync(s, party.Id);
            foreach (var m in members)
            {
                await MatchHoldsTable.ReleaseAsync(s, m.Id);
            }

            var failures = await MatchHoldsTable.FailedJoinsAsync(s);
            var live = (await MatchServersTable.LiveAsync(s, since))
                .Where(server => failures.GetValueOrDefault(server.Name) <= fleet.FailedJoinsAllowed)
                .ToList();
            var standing = MatchPlacement.WithHolds(live, await MatchHoldsTable.SinceAsync(s, since));
            if (MatchPlacement.Choose(standing, version, members.Count) is not { } held)
            {
                await SocialTable.ForgetSearchAsync(s, party.Id);
                return ((MatchServerBeat Server, string MatchId, int Size)?)null;
            }

            foreach (var m in members)
            {
                await MatchHoldsTable.HoldAsync(s, m.Id, held.Server.Name, FleetIds.Canonical(held.MatchId), nowMs);
                await MatchResultsTable.RecordTicketAsync(s, held.Server.Name, held.MatchId, m.Id, nowMs);
                if (m.Id != account.Id)
                {
                    await SocialTable.PushAsync(s, m.Id, string.Create(CultureInfo.InvariantCulture, $"{SocialMarkers.PartyMatch}|{party.Id}"), nowMs);
                }
            }

            await SocialTable.SetSearchAsync(s, party.Id, held.Server.Name, held.MatchId, nowMs);
            return (held.Server, held.MatchId, members.Count);
        });
        request.HttpContext.RequestServices.GetRequiredService<SocialPush>().Wake();
        if (chosen is not { } place)
        {
            return Reply.Refuse(SocialRefusals.NoRoomForParty);
        }

        return await AnswerAsync(service, account, place.Server, place.MatchId, now.Party.Id, place.Size);
    }

    /// <summary>The place the leader's search found for this member, while it is still held for them.</summary>
    private static async Task<IResult> MemberAsync(ServiceContext service, AccountRecord account, PartyNow now, string version)
    {
        var party = now.Party;
        var fresh = party.SearchServer.Length > 0 && service.NowMs - party.SearchedAtMs <= (long)MatchTicketApi.Lifetime.TotalMilliseconds;
        if (!fresh)
        {
            return Reply.Refuse(SocialRefusals.LeaderSearches);
        }

        var since = (service.Now - service.Options.Fleet.DeadAfter).ToUnixTimeMilliseconds();
        var (hold, server) = await service.Database.ReadAsync(async s =>
            (await MatchHoldsTable.OfAsync(s, account.Id),
             (await MatchServersTable.LiveAsync(s, since)).FirstOrDefault(b => b.Name == party.SearchServer)));
        if (hold is null || hold.Server != party.SearchServer || hold.MatchId != FleetIds.Canonical(party.SearchMatch)
            || server is null || !string.Equals(server.Version, version, StringComparison.Ordinal))
        {
            return Reply.Refuse(SocialRefusals.LeaderSearches);
        }

        return await AnswerAsync(service, account, server, party.SearchMatch, party.Id, now.Members.Count);
    }

    private static async Task<IResult> AnswerAsync(ServiceContext service, AccountRecord account, MatchServerBeat server, string matchId, int partyId, int size)
    {
        var ticket = await MatchTicketApi.IssueAsync(service, account, server.Name, partyId);
        if (ticket is null)
        {
            return Reply.Refuse(Refusal.Of("Online matches are not set up on this service."));
        }

        var fields = new string[FindMatchFields.PartyCount];
        fields[FindMatchFields.Marker] = Markers.MatchFound;
        fields[FindMatchFields.Address] = server.Address;
        fields[FindMatchFields.Port] = server.Port.ToString(CultureInfo.InvariantCulture);
        fields[FindMatchFields.MatchId] = matchId;
        fields[FindMatchFields.Ticket] = ticket;
        fields[FindMatchFields.PartyMarker] = SocialMarkers.PartyField;
        fields[FindMatchFields.PartyId] = partyId.ToString(CultureInfo.InvariantCulture);
        fields[FindMatchFields.PartySize] = size.ToString(CultureInfo.InvariantCulture);
        return Reply.Text(string.Join('|', fields));
    }
}
