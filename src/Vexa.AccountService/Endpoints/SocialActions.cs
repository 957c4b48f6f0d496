/*
 * Carries out the social changes a signed-in player asks for: SocialActions deals with friends,
 * requests and blocks, PartyActions with parties and their invitations. Each public method hands
 * its checks and writes to its class's ChangeAsync, which opens the write, takes the locks, runs
 * the change and then wakes the push channels. A rule that is not met throws a RefusalException
 * from inside the change, so the wake is skipped. Instances are bound to one acting player, and
 * the target is passed to each call.
 */
using System.Globalization;
using Vexa.AccountService.Protocol;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Endpoints;

/// <summary>
/// The friend requests, friendships and blocks one signed-in player changes. Each is one transaction
/// that takes both players' locks before it reads what it decides on, and writes the events for the
/// players' push channels in the same transaction, so an event is never told of a change that did not commit.
/// </summary>
internal sealed class SocialActions(ServiceContext service, SocialPush push, AccountRecord actor)
{
    private Database Database => service.Database;

    private int MaxFriends => service.Options.Social.MaxFriends;

    /// <summary>
    /// Answers with the success marker and either "asked" or the friend line, the latter when the
    /// other player's own request was already waiting. The refusals run from the most specific to
    /// the list limits, so a player who is already a friend hears that and not that the list is
    /// full.
    /// </summary>
    public async Task<IResult> AskAsync(AccountRecord other)
    {
        var outcome = await ChangeAsync(other, async s =>
        {
            if (await SocialTable.HasBlockedAsync(s, actor.Id, other.Id))
            {
                throw new RefusalException(SocialRefusals.YouBlocked);
            }

            if (await SocialTable.AreFriendsAsync(s, actor.Id, other.Id))
            {
                throw new RefusalException(SocialRefusals.AlreadyFriends);
            }

            if (await SocialTable.HasRequestAsync(s, actor.Id, other.Id))
            {
                throw new RefusalException(SocialRefusals.AlreadyAsked);
            }

            // Kept for three uses: a block by the other player stops their old request from
            // counting as a yes, keeps the new one from being announced, and yet does not alter
            // the answer.
            var blockedByThem = await SocialTable.HasBlockedAsync(s, other.Id, actor.Id);
            if (!blockedByThem && await SocialTable.HasRequestAsync(s, other.Id, actor.Id))
            {
                // They had asked first: asking back is saying yes.
                await BefriendAsync(s, other);
                return SocialMarkers.FriendLine;
            }

            // Checked here as well as in BefriendAsync, so a player whose list is full can't send
            // requests that could not be accepted. With a limit of 50, a player with 49 friends
            // may ask and one with 50 may not.
            if (await SocialTable.FriendCountAsync(s, actor.Id) >= MaxFriends)
            {
                throw new RefusalException(SocialRefusals.ListFull(MaxFriends));
            }

            var limit = service.Options.Social.MaxPendingRequests;
            if (await SocialTable.PendingFromAsync(s, actor.Id) >= limit)
            {
                throw new RefusalException(SocialRefusals.TooManyAsks(limit));
            }

            // A player who blocked the asker never sees the request, and the asker is answered as
            // always, so a block is not told to the one blocked.
            await SocialTable.InsertRequestAsync(s, actor.Id, other.Id, service.NowMs);
            if (!blockedByThem)
            {
                await PushAsync(s, other.Id, SocialMarkers.FriendsChanged);
            }

            return "asked";
        });
        return Reply.Text($"{Markers.Success}|{outcome}");
    }

    public async Task<IResult> AcceptAsync(AccountRecord other)
    {
        await ChangeAsync(other, async s =>
        {
            // The request must run from the other player to the actor. One from somebody the actor
            // has blocked is reported as missing, just as if it had never come.
            if (!await SocialTable.HasRequestAsync(s, other.Id, actor.Id) || await SocialTable.HasBlockedAsync(s, actor.Id, other.Id))
            {
                throw new RefusalException(SocialRefusals.NoRequest);
            }

            await BefriendAsync(s, other);
            return "";
        });
        return Reply.Text(Markers.Success);
    }

    public async Task<IResult> RefuseAsync(AccountRecord other)
    {
        await ChangeAsync(other, async s =>
        {
            // The block is tested first, and the short circuit then leaves the hidden request
            // undeleted. Deleting doubles as the existence check: 0 rows means there was nothing
            // to refuse.
            if (await SocialTable.HasBlockedAsync(s, actor.Id, other.Id) || await SocialTable.DeleteRequestAsync(s, other.Id, actor.Id) == 0)
            {
                throw new RefusalException(SocialRefusals.NoRequest);
            }

            // The asker is told, because their outgoing request is gone; the actor learns the
            // result from the reply.
            await PushAsync(s, other.Id, SocialMarkers.FriendsChanged);
            return "";
        });
        return Reply.Text(Markers.Success);
    }

    public async Task<IResult> CancelAsync(AccountRecord other)
    {
        await ChangeAsync(other, async s =>
        {
            if (await SocialTable.DeleteRequestAsync(s, actor.Id, other.Id) == 0)
            {
                throw new RefusalException(SocialRefusals.NotAsked);
            }

            // A player who blocked the actor was never told of the request, so its withdrawal is
            // kept from them too.
            if (!await SocialTable.HasBlockedAsync(s, other.Id, actor.Id))
            {
                await PushAsync(s, other.Id, SocialMarkers.FriendsChanged);
            }

            return "";
        });
        return Reply.Text(Markers.Success);
    }

    public async Task<IResult> RemoveAsync(AccountRecord other)
    {
        await ChangeAsync(other, async s =>
        {
            // The deleted row count tells whether a friendship existed, so no separate read is
            // needed.
            if (await SocialTable.RemoveFriendsAsync(s, actor.Id, other.Id) == 0)
            {
                throw new RefusalException(SocialRefusals.NotFriends);
            }

            await PushAsync(s, actor.Id, SocialMarkers.FriendsChanged);
            await PushAsync(s, other.Id, SocialMarkers.FriendsChanged);
            return "";
        });
        return Reply.Text(Markers.Success);
    }

    /// <summary>Ends the friendship, the requests both ways and the party invitations between the two.</summary>
    public async Task<IResult> BlockAsync(AccountRecord other)
    {
        await ChangeAsync(other, async s =>
        {
            await SocialTable.BlockAsync(s, actor.Id, other.Id, service.NowMs);
            // Remembered because it decides who is told. The other player gets an event only when
            // a friendship ended; without one, an event would hint at the block.
            var wereFriends = await SocialTable.RemoveFriendsAsync(s, actor.Id, other.Id) > 0;
            await SocialTable.DeleteRequestAsync(s, actor.Id, other.Id);
            await SocialTable.DeleteRequestAsync(s, other.Id, actor.Id);
            await SocialTable.DeleteInvitesBetweenAsync(s, actor.Id, other.Id);
            await PushAsync(s, actor.Id, SocialMarkers.FriendsChanged);
            if (wereFriends)
            {
                await PushAsync(s, other.Id, SocialMarkers.FriendsChanged);
            }

            return "";
        });
        return Reply.Text(Markers.Success);
    }

    public async Task<IResult> UnblockAsync(AccountRecord other)
    {
        await ChangeAsync(other, async s =>
        {
            // Unblocking restores nothing else: a friendship ended by the block has to be asked
            // for again.
            if (await SocialTable.UnblockAsync(s, actor.Id, other.Id) == 0)
            {
                throw new RefusalException(SocialRefusals.NotBlocked);
            }

            // What they sent while blocked stays unheard: it does not turn up once the block ends.
            await SocialTable.DeleteRequestAsync(s, other.Id, actor.Id);
            await PushAsync(s, actor.Id, SocialMarkers.FriendsChanged);
            return "";
        });
        return Reply.Text(Markers.Success);
    }

    /// <summary>
    /// Turns a request into a friendship for AskAsync and AcceptAsync. It must run inside their
    /// ChangeAsync, whose locks on both accounts keep the two counts true until the friendship is
    /// added.
    /// </summary>
    private async Task BefriendAsync(SqlSession s, AccountRecord other)
    {
        if (await SocialTable.FriendCountAsync(s, actor.Id) >= MaxFriends)
        {
            throw new RefusalException(SocialRefusals.ListFull(MaxFriends));
        }

        // Both lists need a free place, and each has its own refusal so the actor knows whose list
        // is full.
        if (await SocialTable.FriendCountAsync(s, other.Id) >= MaxFriends)
        {
            throw new RefusalException(SocialRefusals.TheirListFull);
        }

        // Requests in both directions are cleared, whichever one led here, so none stays pending
        // between two friends.
        await SocialTable.DeleteRequestAsync(s, other.Id, actor.Id);
        await SocialTable.DeleteRequestAsync(s, actor.Id, other.Id);
        await SocialTable.AddFriendsAsync(s, actor.Id, other.Id, service.NowMs);
        await PushAsync(s, actor.Id, SocialMarkers.FriendsChanged);
        await PushAsync(s, other.Id, SocialMarkers.FriendsChanged);
    }

    private Task PushAsync(SqlSession s, int accountId, string body) => SocialTable.PushAsync(s, accountId, body, service.NowMs);

    /// <summary>
    /// Runs one change under the locks of both accounts and returns its text, which only AskAsync
    /// uses; the others return an empty string. The locks come before the change's first read, so
    /// two players acting on each other at once are decided one after the other.
    /// </summary>
    private async Task<string> ChangeAsync(AccountRecord other, Func<SqlSession, Task<string>> change)
    {
        var outcome = await Database.WriteAsync(async s =>
        {
            await SocialTable.LockAccountsAsync(Database.Dialect, s, actor.Id, other.Id);
            return await change(s);
        });
        // Woken after the write has returned, since channels woken earlier could look before the
        // new events are visible.
        push.Wake();
        return outcome;
    }
}

/// <summary>
/// The party changes of one signed-in player, each one transaction under the locks of the accounts it
/// changes and then of the party, with the events for the members' push channels written alongside.
/// </summary>
internal sealed class PartyActions(ServiceContext service, SocialPush push, AccountRecord actor)
{
    private Database Database => service.Database;

    private SqlDialect Dialect => service.Database.Dialect;

    private int MaxSize => service.Options.Social.MaxPartySize;

    /// <summary>
    /// Invites a friend or clan mate, starting a party if the actor has none, and answers with the
    /// party's id. No party id is passed to ChangeAsync because it is not known until the account
    /// locks are held; the change locks the party itself, which keeps the order of accounts first,
    /// then party.
    /// </summary>
    public async Task<IResult> InviteAsync(AccountRecord other)
    {
        var partyId = await ChangeAsync([actor.Id, other.Id], null, async s =>
        {
            var party = await SocialTable.PartyOfAsync(s, actor.Id);
            if (party is not null)
            {
                await SocialTable.LockPartyAsync(Dialect, s, party.Id);
                if (party.LeaderId != actor.Id)
                {
                    throw new RefusalException(SocialRefusals.LeaderOnly);
                }
            }

            // Either tie is enough: friendship or a shared clan.
            if (!await SocialTable.AreFriendsAsync(s, actor.Id, other.Id) && !await SocialTable.SameClanAsync(s, actor.Id, other.Id))
            {
                throw new RefusalException(SocialRefusals.FriendsAndClanOnly);
            }

            // A target in no party gives a null id, which never equals party.Id, so the invitation
            // goes on. The same holds for a target in another party, who has to leave it before
            // accepting.
            if (party is not null && (await SocialTable.PartyOfAsync(s, other.Id))?.Id == party.Id)
            {
                throw new RefusalException(SocialRefusals.AlreadyInYourParty);
            }

            // Counts members, not open invitations, so more players can be invited than there are
            // places. AcceptAsync therefore checks the size again.
            if (party is not null && (await SocialTable.MembersAsync(s, party.Id)).Count >= MaxSize)
            {
                throw new RefusalException(SocialRefusals.PartyFull(MaxSize));
            }

            // The party is created after the checks above, so a refused invitation does not leave
            // a new party behind.
            var id = party?.Id ?? await SocialTable.NewPartyAsync(s, actor.Id, service.NowMs);
            // A player who blocked the leader keeps the invitation out of sight: no event, no line.
            if (await SocialTable.InviteAsync(s, id, other.Id, service.NowMs) > 0 && !await SocialTable.HasBlockedAsync(s, other.Id, actor.Id))
            {
                // Sent only when the invite call reports a change. The nickname goes through
                // WireText.Field because it becomes one field of a line divided by "|".
                await PushAsync(s, other.Id, $"{SocialMarkers.InviteLine}|{id}|{WireText.Field(actor.NickName)}");
            }

            // The id is returned whether or not an event was sent, so the leader's answer does not
            // show that the invitation was held back.
            return id;
        });
        return Reply.Text(string.Create(CultureInfo.InvariantCulture, $"{Markers.Success}|{partyId}"));
    }

    public async Task<IResult> AcceptAsync(int partyId)
    {
        await ChangeAsync([actor.Id], partyId, async s =>
        {
            // Read again under the party's lock, because the party may have ended or changed its
            // leader since the invitation was sent.
            var party = await SocialTable.PartyByIdAsync(s, partyId);
            if (party is null || !await SocialTable.IsInvitedAsync(s, partyId, actor.Id) || await SocialTable.HasBlockedAsync(s, actor.Id, party.LeaderId))
            {
                throw new RefusalException(SocialRefusals.InvitationGone);
            }

            // A player can be in one party at a time. This check catches the usual case; a join
            // that slips past it meets the unique-violation handler in ChangeAsync.
            if (await SocialTable.PartyOfAsync(s, actor.Id) is not null)
            {
                throw new RefusalException(SocialRefusals.InAParty);
            }

            // With a maximum of 4, the fourth member gets in and the next is refused, however many
            // invitations are open.
            if ((await SocialTable.MembersAsync(s, partyId)).Count >= MaxSize)
            {
                throw new RefusalException(SocialRefusals.PartyFull(MaxSize));
            }

            await SocialTable.DeleteInviteAsync(s, partyId, actor.Id);
            await SocialTable.AddMemberAsync(s, partyId, actor.Id, service.NowMs);
            // A place found before this member came is not theirs: the leader searches again.
            await SocialTable.ForgetSearchAsync(s, partyId);
            // Sent after the insert, so the list includes the new member and they get the event as
            // well.
            await TellMembersAsync(s, partyId);
            return partyId;
        });
        return Reply.Text(string.Create(CultureInfo.InvariantCulture, $"{Markers.Success}|{partyId}"));
    }

    public async Task<IResult> RefuseAsync(int partyId)
    {
        await ChangeAsync([actor.Id], partyId, async s =>
        {
            var party = await SocialTable.PartyByIdAsync(s, partyId);
            if (party is null || await SocialTable.DeleteInviteAsync(s, partyId, actor.Id) == 0)
            {
                throw new RefusalException(SocialRefusals.InvitationGone);
            }

            // Only the leader is told of a refusal; the membership has not changed, so the other
            // members have nothing to update.
            await PushAsync(s, party.LeaderId, PartyEvent(partyId));
            return partyId;
        });
        return Reply.Text(Markers.Success);
    }

    public async Task<IResult> LeaveAsync()
    {
        // This first read is made without locks, just to learn which party to lock. Its answer may
        // be out of date by the time the locks are held, so the change reads the party again.
        var own = await Database.ReadAsync(s => SocialTable.PartyOfAsync(s, actor.Id)) ?? throw new RefusalException(SocialRefusals.NotInParty);
        await ChangeAsync([actor.Id], own.Id, async s =>
        {
            var party = await SocialTable.PartyOfAsync(s, actor.Id);
            // Refuses when the player left or switched parties between the two reads: if the first
            // read gave party 7 and this one gives 9, only 7 is locked, and 9 must not be touched.
            if (party is null || party.Id != own.Id)
            {
                throw new RefusalException(SocialRefusals.NotInParty);
            }

            await RemoveAsync(s, party, actor.Id);
            return party.Id;
        });
        return Reply.Text(Markers.Success);
    }

    public async Task<IResult> KickAsync(AccountRecord other)
    {
        var own = await Database.ReadAsync(s => SocialTable.PartyOfAsync(s, actor.Id)) ?? throw new RefusalException(SocialRefusals.NotInParty);
        // Both accounts are locked, because the target's membership is checked and then removed.
        await ChangeAsync([actor.Id, other.Id], own.Id, async s =>
        {
            var party = await SocialTable.PartyOfAsync(s, actor.Id);
            if (party is null || party.Id != own.Id)
            {
                throw new RefusalException(SocialRefusals.NotInParty);
            }

            if (party.LeaderId != actor.Id)
            {
                throw new RefusalException(SocialRefusals.LeaderOnly);
            }

            // Covers a target in no party as well, since their null id differs from party.Id.
            if ((await SocialTable.PartyOfAsync(s, other.Id))?.Id != party.Id)
            {
                throw new RefusalException(SocialRefusals.NotAMember);
            }

            await RemoveAsync(s, party, other.Id);
            // RemoveAsync tells those who remain, and the removed player is no longer among them,
            // so they need an event of their own.
            await PushAsync(s, other.Id, PartyEvent(party.Id));
            return party.Id;
        });
        return Reply.Text(Markers.Success);
    }

    /// <summary>Takes the member out; a leader's party passes to the member who joined first, and a party left empty ends.</summary>
    private async Task RemoveAsync(SqlSession s, PartyRecord party, int accountId)
    {
        // Removed before the list is read, so what follows sees just those who stay. If members 5,
        // 8 and 9 are led by 5 and 5 leaves, the list is 8 and 9, and 8 becomes leader.
        await SocialTable.RemoveMemberAsync(s, party.Id, accountId);
        var left = await SocialTable.MembersAsync(s, party.Id);
        if (left.Count == 0)
        {
            await SocialTable.DeletePartyAsync(s, party.Id);
            return;
        }

        if (party.LeaderId == accountId)
        {
            // The old leader is out of the list, so its first is the member who joined first.
            await SocialTable.SetLeaderAsync(s, party.Id, left[0].Id);
        }

        // A search made for the old group no longer fits its size, so it is dropped before the
        // members are told.
        await SocialTable.ForgetSearchAsync(s, party.Id);
        await TellMembersAsync(s, party.Id);
    }

    /// <summary>
    /// Reads the members afresh on the caller's session, so it reflects the additions and removals
    /// made earlier in the same transaction.
    /// </summary>
    private async Task TellMembersAsync(SqlSession s, int partyId)
    {
        foreach (var m in await SocialTable.MembersAsync(s, partyId))
        {
            await PushAsync(s, m.Id, PartyEvent(partyId));
        }
    }

    private static string PartyEvent(int partyId) => string.Create(CultureInfo.InvariantCulture, $"{SocialMarkers.PartyChanged}|{partyId}");

    private Task PushAsync(SqlSession s, int accountId, string body) => SocialTable.PushAsync(s, accountId, body, service.NowMs);

    /// <summary>
    /// Runs one party change and returns the party id the change gives. Accounts are locked before
    /// the party in every case; keep that order in new changes, or two of them could each wait for
    /// a lock the other holds.
    /// </summary>
    private async Task<int> ChangeAsync(int[] accounts, int? partyId, Func<SqlSession, Task<int>> change)
    {
        int id;
        try
        {
            id = await Database.WriteAsync(async s =>
            {
                await SocialTable.LockAccountsAsync(Dialect, s, accounts);
                // InviteAsync passes null and locks the party within its change; the other callers
                // know the id beforehand.
                if (partyId is { } p)
                {
                    await SocialTable.LockPartyAsync(Dialect, s, p);
                }

                return await change(s);
            });
        }
        catch (Exception ex) when (Dialect.IsUniqueViolation(ex))
        {
            // The player joined another party between our check and our insert.
            throw new RefusalException(SocialRefusals.InAParty);
        }

        // Reached only when the write succeeded; a refusal or a unique violation leaves the method
        // before it.
        push.Wake();
        return id;
    }
}
