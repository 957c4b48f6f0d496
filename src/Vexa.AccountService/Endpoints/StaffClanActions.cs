using Vexa.AccountService.Audit;
using Vexa.AccountService.Storage;
using Vexa.Protocol;

namespace Vexa.AccountService.Endpoints;

/// <summary>Who made a staff change: the name in the audit trail, where it came from, and the name the clan's history shows.</summary>
public sealed record StaffActor(string AuditName, string Source, string HistoryName);

/// <summary>How a clan is named by the one who changes it: the console by its id, the CLI by its tag.</summary>
public sealed record ClanLookup(int? Id, string? Tag)
{
    public static ClanLookup ById(int id) => new(id, null);

    public static ClanLookup ByTag(string tag) => new(null, tag);

    internal Task<ClanRecord?> FindAsync(SqlSession session) =>
        Id is { } id ? ClansTable.FindByIdAsync(session, id) : ClansTable.FindByTagAsync(session, Tag ?? "");
}

public enum StaffClanOutcome
{
    Done,
    NoSuchClan,
    BadName,
    NameTaken,
    NoSuchPlayer,
    NotMember,
}

/// <summary>What a staff change of a clan did: the clan as it was, and for a removal what became of it.</summary>
public sealed record StaffClanResult(StaffClanOutcome Outcome, ClanRecord? Clan = null, ClanLeaving? Leaving = null, string? HeirNick = null);

/// <summary>
/// The clan changes staff make from the console or the CLI: rename, disband, remove a member. Each is
/// one transaction under the same locks as a player's own change (the member's account first, then
/// the clan), writes the clan's history and the audit line with it, and leaves the succession (a
/// leader's clan passes on, an empty clan is disbanded) to the same table code the game uses.
/// </summary>
public static class StaffClanActions
{
    public static async Task<StaffClanResult> RenameAsync(Database database, ClanLookup lookup, string newName, StaffActor by, long now)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(by);
        var name = (newName ?? "").Trim();
        if (!ClanNames.IsValidName(name))
        {
            return new StaffClanResult(StaffClanOutcome.BadName);
        }

        try
        {
            return await OnClanAsync(database, lookup, async (s, clan) =>
            {
                if (clan.Name == name)
                {
                    return new StaffClanResult(StaffClanOutcome.Done, clan);
                }

                if (NameKey.Of(clan.Name) != NameKey.Of(name) && await ClansTable.NameTakenAsync(s, name))
                {
                    return new StaffClanResult(StaffClanOutcome.NameTaken, clan);
                }

                await ClansTable.RenameAsync(s, clan.Id, name);
                await ClansTable.LogAsync(s, clan.Id, name, "renamed", by.HistoryName, clan.Name, now);
                await AuditTrail.RecordAsync(s, now, by.AuditName, by.Source, "clan-rename", Describe(clan), clan.Name, name);
                return new StaffClanResult(StaffClanOutcome.Done, clan);
            });
        }
        catch (Exception ex) when (database.Dialect.IsUniqueViolation(ex))
        {
            // Another clan took the name between our look and our write.
            return new StaffClanResult(StaffClanOutcome.NameTaken);
        }
    }

    public static Task<StaffClanResult> DisbandAsync(Database database, ClanLookup lookup, StaffActor by, long now)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(by);
        return OnClanAsync(database, lookup, async (s, clan) =>
        {
            var members = await ClansTable.MemberCountAsync(s, clan.Id);
            await ClansTable.LogAsync(s, clan.Id, clan.Name, "disbanded", by.HistoryName, "", now);
            await ClansTable.DeleteAsync(s, clan.Id);
            await AuditTrail.RecordAsync(s, now, by.AuditName, by.Source, "clan-disband", Describe(clan), $"{members} member(s)", "disbanded");
            return new StaffClanResult(StaffClanOutcome.Done, clan);
        });
    }

    public static async Task<StaffClanResult> RemoveMemberAsync(Database database, ClanLookup lookup, string memberNick, StaffActor by, long now)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(by);
        var member = await database.ReadAsync(s => AccountsTable.FindByNickAsync(s, memberNick ?? ""));
        if (member is null)
        {
            return new StaffClanResult(StaffClanOutcome.NoSuchPlayer);
        }

        var seen = await database.ReadAsync(lookup.FindAsync);
        if (seen is null)
        {
            return new StaffClanResult(StaffClanOutcome.NoSuchClan);
        }

        return await database.WriteAsync(async s =>
        {
            await ClansTable.LockAccountAsync(database.Dialect, s, member.Id);
            await ClansTable.LockClanAsync(database.Dialect, s, seen.Id);
            var clan = await ClansTable.FindByIdAsync(s, seen.Id);
            if (clan is null)
            {
                return new StaffClanResult(StaffClanOutcome.NoSuchClan);
            }

            var role = (await ClansTable.MembershipOfAsync(s, member.Id))?.Role ?? ClanRole.None;
            var gone = await ClansTable.RemoveMemberAsync(s, clan.Id, member.Id);
            if (!gone.Left)
            {
                return new StaffClanResult(StaffClanOutcome.NotMember, clan, gone);
            }

            await ClansTable.LogAsync(s, clan.Id, clan.Name, "removed", by.HistoryName, member.NickName, now);
            await ClanActions.LogSuccessionAsync(s, clan, gone, now);
            var heir = gone.NewLeaderId is { } leader ? (await AccountsTable.FindByIdAsync(s, leader))?.NickName : null;
            var after = gone.Disbanded ? "removed; the clan is disbanded, empty"
                : heir is not null ? $"removed; {heir} leads the clan" : "removed";
            await AuditTrail.RecordAsync(s, now, by.AuditName, by.Source, "clan-remove", member.LoginName, $"{role} of {Describe(clan)}", after);
            return new StaffClanResult(StaffClanOutcome.Done, clan, gone, heir);
        });
    }

    private static string Describe(ClanRecord clan) => $"[{clan.Tag}] {clan.Name}";

    /// <summary>Runs the change on the clan under the clan's lock, read again under it; "no such clan" when it is gone.</summary>
    private static Task<StaffClanResult> OnClanAsync(Database database, ClanLookup lookup, Func<SqlSession, ClanRecord, Task<StaffClanResult>> work) =>
        database.WriteAsync(async s =>
        {
            var found = await lookup.FindAsync(s);
            if (found is null)
            {
                return new StaffClanResult(StaffClanOutcome.NoSuchClan);
            }

            await ClansTable.LockClanAsync(database.Dialect, s, found.Id);
            var clan = await ClansTable.FindByIdAsync(s, found.Id);
            return clan is null ? new StaffClanResult(StaffClanOutcome.NoSuchClan) : await work(s, clan);
        });
}
