/*
 * Answers the game's friend and party requests as plain text. Both handlers take the same path:
 * SignedAsync checks signature, type and session, the read request is answered at once, a ban
 * check stops the rest, and the change goes to SocialActions or PartyActions, built per request
 * for the signed account. Refusals come back as results from SignedAsync and as a thrown
 * RefusalException from OtherPlayerAsync. The pages are put together from SocialTable rows, with
 * presence worked out by cutoffs in PresenceAsync.
 */
using System.Globalization;
using System.Text;
using Vexa.AccountService.Protocol;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Endpoints;

/// <summary>
/// vx_Friends.php and vx_Party.php: told apart by "type" (<see cref="FriendRequestType"/>,
/// <see cref="PartyRequestType"/>), signed over the login name "name" followed by the type number,
/// with a live session of that account in "token". A banned account may read its lists and change nothing.
/// </summary>
public static class SocialApi
{
    public static void MapSocialApi(this RouteGroupBuilder group)
    {
        group.MapPost("/" + ScriptNames.Friends + ".php", FriendsAsync);
        group.MapPost("/" + ScriptNames.Party + ".php", PartyAsync);
    }

    private static async Task<IResult> FriendsAsync(HttpRequest request, ServiceContext service, SocialPush push)
    {
        var form = await RequestForm.ReadAsync(request);
        var (account, type, refused) = await SignedAsync<FriendRequestType>(form, service);
        if (refused is not null)
        {
            return refused;
        }

        // Answered ahead of the ban check and before "nick" is read, so a list request needs no
        // other player in its form.
        if (type is FriendRequestType.List)
        {
            return Reply.Text(await FriendListAsync(service, account!));
        }

        if (await service.Database.ReadAsync(s => BansTable.IsNameBannedAsync(s, account!.LoginName)))
        {
            return Reply.Refuse(SocialRefusals.Banned);
        }

        // Resolved once for every change below, so a missing, unknown or own nick ends the request
        // before any action starts.
        var other = await OtherPlayerAsync(form, service, account!);
        var actions = new SocialActions(service, push, account!);
        // SignedAsync let only defined types through and List has returned, so the last arm stands
        // for unblocking. A type added to the enum needs its own arm here, or it would run as an
        // unblock.
        return type switch
        {
            FriendRequestType.Ask => await actions.AskAsync(other),
            FriendRequestType.Accept => await actions.AcceptAsync(other),
            FriendRequestType.Refuse => await actions.RefuseAsync(other),
            FriendRequestType.Cancel => await actions.CancelAsync(other),
            FriendRequestType.Remove => await actions.RemoveAsync(other),
            FriendRequestType.Block => await actions.BlockAsync(other),
            _ => await actions.UnblockAsync(other),
        };
    }

    private static async Task<IResult> PartyAsync(HttpRequest request, ServiceContext service, SocialPush push)
    {
        var form = await RequestForm.ReadAsync(request);
        var (account, type, refused) = await SignedAsync<PartyRequestType>(form, service);
        if (refused is not null)
        {
            return refused;
        }

        if (type is PartyRequestType.Read)
        {
            return Reply.Text(await PartyPageAsync(service, account!));
        }

        if (await service.Database.ReadAsync(s => BansTable.IsNameBannedAsync(s, account!.LoginName)))
        {
            return Reply.Refuse(SocialRefusals.Banned);
        }

        var actions = new PartyActions(service, push, account!);
        // Unlike the friend changes, each arm reads only the fields it needs: a nick to invite or
        // kick, a party number to accept or refuse, nothing to leave. The last arm takes whatever
        // defined type is left, so a new type needs an arm of its own.
        return type switch
        {
            PartyRequestType.Invite => await actions.InviteAsync(await OtherPlayerAsync(form, service, account!)),
            PartyRequestType.Accept => await actions.AcceptAsync(form.RequiredInt("party")),
            PartyRequestType.Refuse => await actions.RefuseAsync(form.RequiredInt("party")),
            PartyRequestType.Leave => await actions.LeaveAsync(),
            _ => await actions.KickAsync(await OtherPlayerAsync(form, service, account!)),
        };
    }

    /// <summary>
    /// Account is set only when Refused is null, which is why callers test Refused first and then
    /// use account! without another check.
    /// </summary>
    private static async Task<(AccountRecord? Account, T Type, IResult? Refused)> SignedAsync<T>(RequestForm form, ServiceContext service)
        where T : struct, Enum
    {
        var number = form.RequiredInt("type");
        var login = form.Required("name", 64);
        // The type is signed in invariant digits straight after the name: "ann" with type 3 signs
        // "ann3". Changing the type of a signed request therefore breaks its signature.
        form.RequireSignature(service.Signature, login + number.ToString(CultureInfo.InvariantCulture));
        // ToObject accepts any number, defined or not, so the IsDefined test must come before the
        // value is used in a switch.
        var type = (T)Enum.ToObject(typeof(T), number);
        if (!Enum.IsDefined(type))
        {
            return (null, type, Reply.Refuse(Refusal.UnknownType));
        }

        // Account and session are looked up in one read. No row means the login is unknown; a row
        // whose session is not live is refused separately below.
        var signed = await service.Database.ReadAsync(s =>
            AccountsTable.FindByLoginWithSessionAsync(s, login, ServiceContext.SessionHashOf(form), service.NowMs));
        if (signed is null)
        {
            return (null, type, Reply.Code(LoginErrorCode.UserNotFound));
        }

        return signed.SessionLive ? (signed.Account, type, null) : (null, type, Reply.Refuse(Refusal.NoSession));
    }

    /// <summary>
    /// Never returns null: an unknown nick and the caller's own account both throw. Ids are
    /// compared rather than nicks, so the spelling sent does not matter.
    /// </summary>
    private static async Task<AccountRecord> OtherPlayerAsync(RequestForm form, ServiceContext service, AccountRecord actor)
    {
        var nick = form.Required("nick", 64).Trim();
        var other = await service.Database.ReadAsync(s => AccountsTable.FindByNickAsync(s, nick))
            ?? throw new RefusalException(SocialRefusals.NoSuchPlayer);
        return other.Id == actor.Id ? throw new RefusalException(SocialRefusals.NotYourself) : other;
    }

    /// <summary>"friendlist|friends|max", then friend, incoming, outgoing and blocked lines.</summary>
    private static async Task<string> FriendListAsync(ServiceContext service, AccountRecord account)
    {
        // All five parts come from one read, awaited in turn on the same session.
        var (friends, presence, incoming, outgoing, blocked) = await service.Database.ReadAsync(async s =>
        {
            var list = await SocialTable.FriendsOfAsync(s, account.Id);
            return (list, await PresenceAsync(s, service, list.Select(f => f.Id).ToList()),
                await SocialTable.RequestsToAsync(s, account.Id), await SocialTable.RequestsFromAsync(s, account.Id),
                await SocialTable.BlockedByAsync(s, account.Id));
        });
        var body = new StringBuilder(string.Create(CultureInfo.InvariantCulture,
            $"{SocialMarkers.FriendList}|{friends.Count}|{service.Options.Social.MaxFriends}"));
        foreach (var f in friends)
        {
            // The indexer throws when an id is absent, so PresenceOfAsync has to yield an entry
            // for each id it is given, including players who are offline.
            var p = presence[f.Id];
            body.Append(CultureInfo.InvariantCulture, $"\n{SocialMarkers.FriendLine}|{WireText.Field(f.NickName)}|{p.State}|{WireText.Field(p.Server)}|{WireText.Field(p.Match)}");
        }

        // Only friends are counted in the header; these lines are told apart by their first word,
        // and an empty list adds nothing.
        Lines(body, SocialMarkers.IncomingLine, incoming);
        Lines(body, SocialMarkers.OutgoingLine, outgoing);
        Lines(body, SocialMarkers.BlockedLine, blocked);
        return body.ToString();
    }

    /// <summary>"partyinfo|id|leader|members|max" with member and invited lines, or "noparty"; then the caller's invitations.</summary>
    private static async Task<string> PartyPageAsync(ServiceContext service, AccountRecord account)
    {
        return await service.Database.ReadAsync(async s =>
        {
            var body = new StringBuilder();
            if (await SocialTable.PartyOfAsync(s, account.Id) is { } party)
            {
                var members = await SocialTable.MembersAsync(s, party.Id);
                var presence = await PresenceAsync(s, service, members.Select(m => m.Id).ToList());
                // members[0] is sent as the leader, so MembersAsync must put the leader first and
                // a party must have at least one member.
                body.Append(CultureInfo.InvariantCulture,
                    $"{SocialMarkers.PartyInfo}|{party.Id}|{WireText.Field(members[0].NickName)}|{members.Count}|{service.Options.Social.MaxPartySize}");
                foreach (var m in members)
                {
                    body.Append(CultureInfo.InvariantCulture, $"\n{SocialMarkers.MemberLine}|{WireText.Field(m.NickName)}|{presence[m.Id].State}");
                }

                Lines(body, SocialMarkers.InvitedLine, await SocialTable.InvitedToAsync(s, party.Id));
            }
            else
            {
                body.Append(SocialMarkers.NoParty);
            }

            // Runs with or without a party, so a player already in one still sees invitations from
            // others.
            foreach (var (id, leader) in await SocialTable.InvitesOfAsync(s, account.Id))
            {
                body.Append(CultureInfo.InvariantCulture, $"\n{SocialMarkers.InviteLine}|{id}|{WireText.Field(leader)}");
            }

            return body.ToString();
        });
    }

    /// <summary>The presence of the players as the service knows it now (see <see cref="SocialTable.PresenceOfAsync"/>).</summary>
    internal static Task<Dictionary<int, PlayerPresence>> PresenceAsync(SqlSession session, ServiceContext service, IReadOnlyCollection<int> ids)
    {
        // Read once, so the three cutoffs are measured from the same instant.
        var now = service.Now;
        var social = service.Options.Social;
        // The first cutoff lies two beats back: with a beat of 30 seconds, a player last seen 45
        // seconds ago still counts, one seen 70 seconds ago does not. One late beat thus does not
        // make a player look gone.
        return SocialTable.PresenceOfAsync(session, ids,
            (now - (social.PresenceBeat * 2)).ToUnixTimeMilliseconds(),
            (now - service.Fleet.Latest.DeadAfter).ToUnixTimeMilliseconds(),
            (now - MatchTicketApi.Lifetime).ToUnixTimeMilliseconds());
    }

    /// <summary>
    /// The line break goes before each line, so the page never ends in one.
    /// </summary>
    private static void Lines(StringBuilder body, string word, List<SocialPlayer> players)
    {
        foreach (var p in players)
        {
            body.Append(CultureInfo.InvariantCulture, $"\n{word}|{WireText.Field(p.NickName)}");
        }
    }
}
