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

    public static async Task<IResult> FindAsync(HttpRequest request, ServiceContext service, AccountRecord account, PartyNow now, string version,
        IReadOnlyList<RegionPing>? pings = null)
    {
        if (now.Party.LeaderId != account.Id)
        {
            return await MemberAsync(service, account, now, version, pings);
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

        var fleet = await service.Fleet.ValuesAsync();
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
            if (await PlaceAsync(s, service, standing, members, account.Id, version, pings) is not { } held)
            {
                await SocialTable.ForgetSearchAsync(s, party.Id);
                return ((MatchServerBeat Server, string MatchId, int Size, RegionChoice.Choice Choice)?)null;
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
            return (held.Server, held.MatchId, members.Count, held);
        });
        request.HttpContext.RequestServices.GetRequiredService<SocialPush>().Wake();
        if (chosen is not { } place)
        {
            return Reply.Refuse(SocialRefusals.NoRoomForParty);
        }

        return await AnswerAsync(service, account, place.Server, place.MatchId, now.Party.Id, place.Size,
            pings is null ? null : place.Choice);
    }

    /// <summary>
    /// The match for the whole party. When the leader measured their round trips, the party plays in
    /// the region best for all of them: each region counts the worst round trip of the members who
    /// measured (the leader now, the others at their last search), and the least worst wins, within
    /// the fleet's bound. Members who never measured do not count; a leader who did not measure is
    /// served as before.
    /// </summary>
    private static async Task<RegionChoice.Choice?> PlaceAsync(SqlSession s, ServiceContext service, List<MatchServerBeat> standing,
        List<SocialPlayer> members, int leaderId, string version, IReadOnlyList<RegionPing>? pings)
    {
        if (pings is not { Count: > 0 })
        {
            return MatchPlacement.Choose(standing, version, members.Count) is { } any ? new RegionChoice.Choice(any.Server, any.MatchId, null, null) : null;
        }

        var since = (service.Now - service.Options.Fleet.PingsLastFor).ToUnixTimeMilliseconds();
        var others = await PlayerPingsTable.OfAsync(s, members.Select(m => m.Id).Where(id => id != leaderId).ToList(), since);
        var measured = new List<IReadOnlyList<RegionPing>> { pings };
        measured.AddRange(others.Values);
        // Members who measured no region in common (a ping lost to each) leave the leader's own measure.
        var ranked = RegionChoice.Ranked(measured);
        if (ranked.Count == 0)
        {
            ranked = RegionChoice.Ranked([pings]);
        }

        return RegionChoice.Choose(standing, ranked, version, service.Options.Fleet.RegionBoundMs, members.Count);
    }

    /// <summary>The place the leader's search found for this member, while it is still held for them.</summary>
    private static async Task<IResult> MemberAsync(ServiceContext service, AccountRecord account, PartyNow now, string version, IReadOnlyList<RegionPing>? pings)
    {
        var party = now.Party;
        var fresh = party.SearchServer.Length > 0 && service.NowMs - party.SearchedAtMs <= (long)MatchTicketApi.Lifetime.TotalMilliseconds;
        if (!fresh)
        {
            return Reply.Refuse(SocialRefusals.LeaderSearches);
        }

        var since = (service.Now - (await service.Fleet.ValuesAsync()).DeadAfter).ToUnixTimeMilliseconds();
        var (hold, server) = await service.Database.ReadAsync(async s =>
            (await MatchHoldsTable.OfAsync(s, account.Id),
             (await MatchServersTable.LiveAsync(s, since)).FirstOrDefault(b => b.Name == party.SearchServer)));
        if (hold is null || hold.Server != party.SearchServer || hold.MatchId != FleetIds.Canonical(party.SearchMatch)
            || server is null || !string.Equals(server.Version, version, StringComparison.Ordinal))
        {
            return Reply.Refuse(SocialRefusals.LeaderSearches);
        }

        var region = pings?.FirstOrDefault(p => p.Region == server.Region);
        return await AnswerAsync(service, account, server, party.SearchMatch, party.Id, now.Members.Count,
            pings is null ? null : new RegionChoice.Choice(server, party.SearchMatch, region, null));
    }

    private static async Task<IResult> AnswerAsync(ServiceContext service, AccountRecord account, MatchServerBeat server, string matchId, int partyId, int size,
        RegionChoice.Choice? region = null)
    {
        var ticket = await MatchTicketApi.IssueAsync(service, account, server.Name, partyId);
        if (ticket is null)
        {
            return Reply.Refuse(Refusal.Of("Online matches are not set up on this service."));
        }

        var fields = new string[region is null ? FindMatchFields.PartyCount : FindMatchFields.RegionCount];
        fields[FindMatchFields.Marker] = Markers.MatchFound;
        fields[FindMatchFields.Address] = server.Address;
        fields[FindMatchFields.Port] = server.Port.ToString(CultureInfo.InvariantCulture);
        fields[FindMatchFields.MatchId] = matchId;
        fields[FindMatchFields.Ticket] = ticket;
        fields[FindMatchFields.PartyMarker] = SocialMarkers.PartyField;
        fields[FindMatchFields.PartyId] = partyId.ToString(CultureInfo.InvariantCulture);
        fields[FindMatchFields.PartySize] = size.ToString(CultureInfo.InvariantCulture);
        if (region is not null)
        {
            FindMatchApi.SetRegion(fields, server, region.Region, region.NoRoomIn);
        }

        return Reply.Text(string.Join('|', fields));
    }
}
