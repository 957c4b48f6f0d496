/*
 * Carries out the clan changes of one player, the actor, and turns each outcome into a reply.
 * Create, join and withdraw take their locks themselves; the other changes go through
 * InOwnClanAsync, which locks the actor's clan and hands the work a freshly read membership and
 * clan. A broken rule found inside a transaction is thrown as RefusalException, which leaves the
 * work undone, while a bad field is refused before the database is touched. Changes to who belongs
 * to a clan drop the cached ranking after the write; role and settings changes leave it alone.
 */
using System.Globalization;
using Vexa.AccountService.Protocol;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Endpoints;

/// <summary>
/// The changes one signed-in player makes to clans. Each is one transaction that first takes the
/// locks of the accounts whose membership it changes, then the clan's, and only then reads what it
/// decides on: so two changes that race (two creations of a name, two joins of the last place, a
/// leave during a hand-over) come out one after the other, never mixed.
/// </summary>
internal sealed class ClanActions(ServiceContext service, AccountRecord actor, ClanRankingCache ranking)
{
    private Database Database => service.Database;

    private SqlDialect Dialect => service.Database.Dialect;

    private int MaxMembers => service.Options.Clans.MaxMembers;

    /// <summary>
    /// Only the actor's account is locked here, as there is no clan to lock yet. That stops one
    /// player from founding two clans at once, but not two players from choosing one name, which
    /// the unique violation below catches.
    /// </summary>
    public async Task<IResult> CreateAsync(string nameField, string tagField)
    {
        var name = nameField.Trim();
        var tag = tagField.Trim();
        if (!ClanNames.IsValidName(name))
        {
            return Reply.Refuse(ClanRefusals.BadName);
        }

        if (!ClanNames.IsValidTag(tag))
        {
            return Reply.Refuse(ClanRefusals.BadTag);
        }

        int id;
        try
        {
            id = await Database.WriteAsync(async s =>
            {
                await ClansTable.LockAccountAsync(Dialect, s, actor.Id);
                // Read after the lock, so a join or creation by the same player that finished
                // first is seen here.
                if (await ClansTable.MembershipOfAsync(s, actor.Id) is not null)
                {
                    throw new RefusalException(ClanRefusals.AlreadyInClan);
                }

                await RefuseTakenAsync(s, name, tag);
                var clanId = await ClansTable.InsertAsync(s, name, tag, open: true, service.NowMs);
                await ClansTable.AddMemberAsync(s, clanId, actor.Id, ClanRole.Leader, service.NowMs);
                // The founder's waiting requests to other clans are dropped, since a player
                // belongs to one clan at a time.
                await ClansTable.DeleteRequestsOfAsync(s, actor.Id);
                await ClansTable.LogAsync(s, clanId, name, "created", actor.NickName, tag, service.NowMs);
                return clanId;
            });
        }
        catch (Exception ex) when (Dialect.IsUniqueViolation(ex))
        {
            // Another creation of the same name or tag committed between our check and our insert.
            await Database.ReadAsync(async s =>
            {
                // A fresh read now sees the clan that won the race, so the player gets the
                // ordinary NameTaken or TagTaken refusal instead of a database error.
                await RefuseTakenAsync(s, name, tag);
                return true;
            });
            // Reached when neither the name nor the tag is found taken, so the violation has no
            // refusal that fits and the database error goes on to the caller.
            throw;
        }

        // Comes after the write has finished, so that a ranking loaded from here on includes the
        // new clan.
        ranking.Invalidate();
        return Reply.Text(string.Create(CultureInfo.InvariantCulture, $"{Markers.Success}|{id}"));
    }

    /// <summary>
    /// Has two good outcomes: an open clan takes the player in at once, a closed one stores a
    /// request for its officers. The reply names which of them happened.
    /// </summary>
    public async Task<IResult> JoinAsync(int clanId)
    {
        var outcome = await Database.WriteAsync(async s =>
        {
            await ClansTable.LockAccountAsync(Dialect, s, actor.Id);
            await ClansTable.LockClanAsync(Dialect, s, clanId);
            if (await ClansTable.MembershipOfAsync(s, actor.Id) is not null)
            {
                throw new RefusalException(ClanRefusals.AlreadyInClan);
            }

            var clan = await ClansTable.FindByIdAsync(s, clanId) ?? throw new RefusalException(ClanRefusals.NotFound);
            // Counted under the clan's lock. With a limit of 30 and 29 members, the first of two
            // racing joins makes it 30 and the second is refused. A full clan that is closed takes
            // no requests either.
            if (await ClansTable.MemberCountAsync(s, clanId) >= MaxMembers)
            {
                throw new RefusalException(ClanRefusals.Full);
            }

            if (clan.Open)
            {
                await ClansTable.AddMemberAsync(s, clanId, actor.Id, ClanRole.Member, service.NowMs);
                await ClansTable.DeleteRequestsOfAsync(s, actor.Id);
                await ClansTable.LogAsync(s, clanId, clan.Name, "joined", actor.NickName, "", service.NowMs);
                return ClanMarkers.Joined;
            }

            if (await ClansTable.HasRequestAsync(s, clanId, actor.Id))
            {
                throw new RefusalException(ClanRefusals.AlreadyAsked);
            }

            var limit = service.Options.Clans.MaxPendingRequests;
            // Counts the player's requests, not the clan's: with a limit of 3, a player with three
            // waiting is refused a fourth. The account lock keeps parallel requests from passing
            // this check together.
            if (await ClansTable.PendingCountAsync(s, actor.Id) >= limit)
            {
                throw new RefusalException(ClanRefusals.TooManyAsks(limit));
            }

            await ClansTable.InsertRequestAsync(s, clanId, actor.Id, service.NowMs);
            await ClansTable.LogAsync(s, clanId, clan.Name, "asked", actor.NickName, "", service.NowMs);
            return ClanMarkers.Asked;
        });

        // A stored request changes no membership, so the ranking stays valid.
        if (outcome == ClanMarkers.Joined)
        {
            ranking.Invalidate();
        }

        return Reply.Text($"{Markers.Success}|{outcome}");
    }

    /// <summary>
    /// The number of deleted rows decides the reply: 0 means there was no request, or that it has
    /// been answered in the meantime. No clan lock is taken, as no membership changes.
    /// </summary>
    public async Task<IResult> WithdrawAsync(int clanId)
    {
        var removed = await Database.WriteAsync(async s =>
        {
            await ClansTable.LockAccountAsync(Dialect, s, actor.Id);
            return await ClansTable.DeleteRequestAsync(s, clanId, actor.Id);
        });
        return removed == 1 ? Reply.Text(Markers.Success) : Reply.Refuse(ClanRefusals.NotAsked);
    }

    public async Task<IResult> LeaveAsync()
    {
        await InOwnClanAsync(actor.Id, async (s, own, clan) =>
        {
            // The result tells whether the clan ended with this member or passed to a new leader,
            // which LogLeavingAsync then writes down.
            var leaving = await ClansTable.RemoveMemberAsync(s, clan.Id, actor.Id);
            await LogLeavingAsync(s, clan, leaving, "left", "");
            return true;
        });
        ranking.Invalidate();
        return Reply.Text(Markers.Success);
    }

    /// <summary>
    /// An unknown nickname gets the same refusal as a player who has not asked.
    /// </summary>
    public async Task<IResult> AnswerAsync(string askerNick, bool accept)
    {
        var asker = await FindPlayerAsync(askerNick, ClanRefusals.NoSuchAsk);
        // Locks the asker's account rather than the officer's, because it is the asker's
        // membership that may change. A join or creation by the asker has to wait for this answer,
        // or this answer for it.
        var refusal = await InOwnClanAsync(asker.Id, async (s, own, clan) =>
        {
            RequireRole(own, ClanRole.Officer, ClanRefusals.OfficersOnly);
            if (!await ClansTable.HasRequestAsync(s, clan.Id, asker.Id))
            {
                throw new RefusalException(ClanRefusals.NoSuchAsk);
            }

            // Thrown before the request is deleted, so it stays and can be accepted once there is
            // room. Turning a player down works in a full clan too.
            if (accept && await ClansTable.MemberCountAsync(s, clan.Id) >= MaxMembers)
            {
                throw new RefusalException(ClanRefusals.Full);
            }

            await ClansTable.DeleteRequestAsync(s, clan.Id, asker.Id);
            if (!accept)
            {
                await ClansTable.LogAsync(s, clan.Id, clan.Name, "turned down", actor.NickName, asker.NickName, service.NowMs);
                return null;
            }

            // The request is spent either way; the refusal is an answer, not a failure, so it commits.
            if (await ClansTable.MembershipOfAsync(s, asker.Id) is not null)
            {
                return ClanRefusals.JoinedElsewhere;
            }

            await ClansTable.AddMemberAsync(s, clan.Id, asker.Id, ClanRole.Member, service.NowMs);
            // Also clears the asker's requests to other clans, which have no use once the player
            // is a member.
            await ClansTable.DeleteRequestsOfAsync(s, asker.Id);
            await ClansTable.LogAsync(s, clan.Id, clan.Name, "let in", actor.NickName, asker.NickName, service.NowMs);
            return (Refusal?)null;
        });

        // Null stands for both a player let in and one turned down as asked; only JoinedElsewhere
        // comes back as a refusal here.
        if (refusal is not null)
        {
            return Reply.Refuse(refusal);
        }

        ranking.Invalidate();
        return Reply.Text(Markers.Success);
    }

    /// <summary>
    /// Officers can remove plain members, and the leader can remove officers as well. Removing
    /// oneself is refused by RequireFellowAsync; LeaveAsync is the way out.
    /// </summary>
    public async Task<IResult> RemoveAsync(string memberNick)
    {
        var target = await FindPlayerAsync(memberNick, ClanRefusals.NoSuchMember);
        await InOwnClanAsync(target.Id, async (s, own, clan) =>
        {
            RequireRole(own, ClanRole.Officer, ClanRefusals.OfficersOnly);
            var theirs = await RequireFellowAsync(s, clan, target);
            // An officer aiming at another officer or the leader stops here. A leader's own role
            // is not Officer, so the check passes for them.
            if (own.Role == ClanRole.Officer && theirs.Role != ClanRole.Member)
            {
                throw new RefusalException(ClanRefusals.OfficerLimit);
            }

            var leaving = await ClansTable.RemoveMemberAsync(s, clan.Id, target.Id);
            await LogLeavingAsync(s, clan, leaving, "removed", target.NickName);
            return true;
        });
        ranking.Invalidate();
        return Reply.Text(Markers.Success);
    }

    public async Task<IResult> SetRoleAsync(string memberNick, int roleNumber)
    {
        var role = (ClanRole)roleNumber;
        // The cast accepts any number, so this is the range check. Leader is refused as well:
        // HandOverAsync gives that role, because the old leader must lose it in the same step.
        if (role is not (ClanRole.Member or ClanRole.Officer))
        {
            return Reply.Refuse(ClanRefusals.BadRole);
        }

        var target = await FindPlayerAsync(memberNick, ClanRefusals.NoSuchMember);
        // No account is locked, since nobody enters or leaves a clan. The clan's lock is enough to
        // keep the target from being removed meanwhile, as removals take it too.
        await InOwnClanAsync(null, async (s, own, clan) =>
        {
            RequireRole(own, ClanRole.Leader, ClanRefusals.LeaderOnly);
            // Called for its checks only. As it refuses the actor, a leader cannot demote
            // themselves and leave the clan without one.
            await RequireFellowAsync(s, clan, target);
            await ClansTable.SetRoleAsync(s, clan.Id, target.Id, role);
            await ClansTable.LogAsync(s, clan.Id, clan.Name, role == ClanRole.Officer ? "made officer" : "made member", actor.NickName, target.NickName, service.NowMs);
            return true;
        });
        return Reply.Text(Markers.Success);
    }

    public async Task<IResult> HandOverAsync(string memberNick)
    {
        var target = await FindPlayerAsync(memberNick, ClanRefusals.NoSuchMember);
        await InOwnClanAsync(null, async (s, own, clan) =>
        {
            RequireRole(own, ClanRole.Leader, ClanRefusals.LeaderOnly);
            await RequireFellowAsync(s, clan, target);
            // The old leader steps down before the new one is set, and both writes share one
            // transaction, so the clan never ends up with two leaders or none.
            await ClansTable.SetRoleAsync(s, clan.Id, actor.Id, ClanRole.Officer);
            await ClansTable.SetRoleAsync(s, clan.Id, target.Id, ClanRole.Leader);
            await ClansTable.LogAsync(s, clan.Id, clan.Name, "handed over", actor.NickName, target.NickName, service.NowMs);
            return true;
        });
        return Reply.Text(Markers.Success);
    }

    /// <summary>
    /// The text replaces the old message whole, so an empty one clears it. The length is limited by
    /// the caller when it reads the form, not here.
    /// </summary>
    public async Task<IResult> EditAsync(string message, bool open)
    {
        var text = message.Trim();
        await InOwnClanAsync(null, async (s, own, clan) =>
        {
            RequireRole(own, ClanRole.Leader, ClanRefusals.LeaderOnly);
            await ClansTable.SetSettingsAsync(s, clan.Id, text, open);
            await ClansTable.LogAsync(s, clan.Id, clan.Name, open ? "edited, open" : "edited, closed", actor.NickName, "", service.NowMs);
            return true;
        });
        return Reply.Text(Markers.Success);
    }

    public async Task<IResult> DisbandAsync()
    {
        await InOwnClanAsync(null, async (s, own, clan) =>
        {
            RequireRole(own, ClanRole.Leader, ClanRefusals.LeaderOnly);
            // Written first, while the clan still exists, and with its name, as the next call
            // deletes it.
            await ClansTable.LogAsync(s, clan.Id, clan.Name, "disbanded", actor.NickName, "", service.NowMs);
            await ClansTable.DeleteAsync(s, clan.Id);
            return true;
        });
        ranking.Invalidate();
        return Reply.Text(Markers.Success);
    }

    /// <summary>
    /// Runs the work on the caller's clan, in one transaction that holds the lock of
    /// <paramref name="lockedAccount"/> (the account whose membership changes, if any) and then the
    /// clan's. The membership is read again under the locks, since the caller may have left meanwhile.
    /// </summary>
    private async Task<T> InOwnClanAsync<T>(int? lockedAccount, Func<SqlSession, ClanMembership, ClanRecord, Task<T>> work)
    {
        // This first read only finds out which clan to lock. Nothing is decided on it except that
        // a player without a clan is refused early.
        var seen = await Database.ReadAsync(s => ClansTable.MembershipOfAsync(s, actor.Id))
            ?? throw new RefusalException(ClanRefusals.NotInClan);
        return await Database.WriteAsync(async s =>
        {
            if (lockedAccount is { } account)
            {
                // The account comes before the clan, as in JoinAsync. Taking the two in the
                // opposite order here could leave both transactions waiting for each other.
                await ClansTable.LockAccountAsync(Dialect, s, account);
            }

            await ClansTable.LockClanAsync(Dialect, s, seen.ClanId);
            var own = await ClansTable.MembershipOfAsync(s, actor.Id);
            // A player seen in clan 7 who is now in clan 9 is refused, because the lock held is
            // that of clan 7 and does not cover clan 9.
            if (own is null || own.ClanId != seen.ClanId)
            {
                throw new RefusalException(ClanRefusals.NotInClan);
            }

            var clan = await ClansTable.FindByIdAsync(s, own.ClanId) ?? throw new RefusalException(ClanRefusals.NotInClan);
            return await work(s, own, clan);
        });
    }

    /// <summary>
    /// Must run inside InOwnClanAsync's transaction: the membership it returns stays true only
    /// while the clan's lock is held.
    /// </summary>
    private async Task<ClanMembership> RequireFellowAsync(SqlSession s, ClanRecord clan, AccountRecord target)
    {
        if (target.Id == actor.Id)
        {
            throw new RefusalException(ClanRefusals.NotYourself);
        }

        var theirs = await ClansTable.MembershipOfAsync(s, target.Id);
        return theirs is not null && theirs.ClanId == clan.Id ? theirs : throw new RefusalException(ClanRefusals.NoSuchMember);
    }

    /// <summary>
    /// Compares the numbers behind the roles, so ClanRole must keep its values rising with rank. A
    /// leader passes a check for Officer.
    /// </summary>
    private static void RequireRole(ClanMembership own, ClanRole least, Refusal refusal)
    {
        if (own.Role < least)
        {
            throw new RefusalException(refusal);
        }
    }

    /// <summary>
    /// Runs in its own read before the locks are taken, so callers use the account only to know who
    /// is meant and read the membership again later.
    /// </summary>
    private async Task<AccountRecord> FindPlayerAsync(string nick, Refusal missing) =>
        await Database.ReadAsync(s => AccountsTable.FindByNickAsync(s, nick)) ?? throw new RefusalException(missing);

    /// <summary>
    /// The clan passed in is the copy read before the removal, so its id and name can still be
    /// logged when the clan has just ended.
    /// </summary>
    private async Task LogLeavingAsync(SqlSession s, ClanRecord clan, ClanLeaving leaving, string action, string target)
    {
        await ClansTable.LogAsync(s, clan.Id, clan.Name, action, actor.NickName, target, service.NowMs);
        await LogSuccessionAsync(s, clan, leaving, service.NowMs);
    }

    /// <summary>The line for the clan's new leader, or for its end, after a member went.</summary>
    public static async Task LogSuccessionAsync(SqlSession s, ClanRecord clan, ClanLeaving leaving, long now)
    {
        // An ordinary departure is neither case and adds no line; nor does a new leader whose
        // account is not found.
        if (leaving.Disbanded)
        {
            await ClansTable.LogAsync(s, clan.Id, clan.Name, "disbanded empty", "", "", now);
        }
        else if (leaving.NewLeaderId is { } leader && await AccountsTable.FindByIdAsync(s, leader) is { } heir)
        {
            await ClansTable.LogAsync(s, clan.Id, clan.Name, "took over", heir.NickName, "", now);
        }
    }

    /// <summary>
    /// Checks the name first, so a player whose name and tag are both taken hears only about the
    /// name. CreateAsync uses it before the insert and again after a unique violation.
    /// </summary>
    private static async Task RefuseTakenAsync(SqlSession s, string name, string tag)
    {
        if (await ClansTable.NameTakenAsync(s, name))
        {
            throw new RefusalException(ClanRefusals.NameTaken);
        }

        if (await ClansTable.TagTakenAsync(s, tag))
        {
            throw new RefusalException(ClanRefusals.TagTaken);
        }
    }
}
