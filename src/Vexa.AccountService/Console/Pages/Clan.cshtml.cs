using Microsoft.AspNetCore.Mvc;
using Vexa.AccountService.Audit;
using Vexa.AccountService.Endpoints;
using Vexa.AccountService.Storage;
using Vexa.Protocol;

namespace Vexa.AccountService.Console.Pages;

/// <summary>
/// One clan: its roster, message, whether it is open, and its history; administrators rename it,
/// disband it or remove a member. Moderators read the page but change nothing here: a clan's
/// name and membership belong to many players at once, and disbanding cannot be undone.
/// </summary>
public sealed class ClanModel : ConsolePage
{
    public const string AdminsOnly = "Only administrators can change clans.";

    public const int HistoryLines = 50;

    public ClanRecord? Clan { get; private set; }

    public List<ClanMemberRow> Members { get; private set; } = [];

    public List<ClanEvent> History { get; private set; } = [];

    /// <summary>Requests to join waiting for an answer. Staff only list them: in the clan menu only the
    /// clan's own leader and officers let a player in or turn them down, and staff are not of the clan.</summary>
    public List<ClanAsk> Asks { get; private set; } = [];

    public static string RoleName(ClanRole role) => role switch
    {
        ClanRole.Leader => "Leader",
        ClanRole.Officer => "Officer",
        _ => "Member",
    };

    public async Task<IActionResult> OnGetAsync(int id)
    {
        await LoadAsync(id);
        if (Clan is null)
        {
            Response.StatusCode = StatusCodes.Status404NotFound;
        }

        return Page();
    }

    public async Task<IActionResult> OnPostRenameAsync(int id, string? name)
    {
        if (!IsAdmin)
        {
            return Refused(AdminsOnly);
        }

        var result = await StaffClanActions.RenameAsync(Database, ClanLookup.ById(id), name ?? "", Actor, Service.NowMs);
        switch (result.Outcome)
        {
            case StaffClanOutcome.Done:
                ChangedClans();
                Notice = $"[{result.Clan!.Tag}] {result.Clan.Name} is now called {(name ?? "").Trim()}.";
                return RedirectToPage(new { id });
            case StaffClanOutcome.NoSuchClan:
                return NotFound();
            default:
                Problem = result.Outcome == StaffClanOutcome.NameTaken
                    ? "Another clan already has that name."
                    : $"A clan name is {ClanFields.MinNameLength} to {ClanFields.MaxNameLength} letters, digits, spaces, dots, dashes or underscores.";
                await LoadAsync(id);
                return Page();
        }
    }

    public async Task<IActionResult> OnPostDisbandAsync(int id, string? confirm)
    {
        if (!IsAdmin)
        {
            return Refused(AdminsOnly);
        }

        if (confirm != "yes")
        {
            Problem = "Tick the box to say you mean to disband the clan.";
            await LoadAsync(id);
            return Clan is null ? NotFound() : Page();
        }

        var result = await StaffClanActions.DisbandAsync(Database, ClanLookup.ById(id), Actor, Service.NowMs);
        if (result.Outcome != StaffClanOutcome.Done)
        {
            return NotFound();
        }

        ChangedClans();
        Notice = $"[{result.Clan!.Tag}] {result.Clan.Name} is disbanded.";
        return RedirectToPage(new { id });
    }

    public async Task<IActionResult> OnPostRemoveAsync(int id, string? nick)
    {
        if (!IsAdmin)
        {
            return Refused(AdminsOnly);
        }

        var result = await StaffClanActions.RemoveMemberAsync(Database, ClanLookup.ById(id), nick ?? "", Actor, Service.NowMs);
        switch (result.Outcome)
        {
            case StaffClanOutcome.Done:
                ChangedClans();
                Notice = result.Leaving!.Disbanded
                    ? $"{nick} is removed; it was the last member, so the clan is disbanded."
                    : result.HeirNick is { } heir ? $"{nick} is removed; {heir} leads the clan now." : $"{nick} is removed from the clan.";
                return RedirectToPage(new { id });
            case StaffClanOutcome.NoSuchClan:
                return NotFound();
            default:
                Problem = $"{nick} is not in this clan (any more).";
                await LoadAsync(id);
                return Page();
        }
    }

    private StaffActor Actor => new(StaffName, AuditTrail.FromConsole, "operator " + StaffName);

    // The clan ranking at this instance is cached; a change made here shows in the game's next read.
    private void ChangedClans() => HttpContext.RequestServices.GetRequiredService<ClanRankingCache>().Invalidate();

    private async Task LoadAsync(int id)
    {
        Clan = await Database.ReadAsync(s => ClansTable.FindByIdAsync(s, id));
        Members = Clan is null ? [] : await Database.ReadAsync(s => ClansTable.MembersAsync(s, id, Service.NowMs));
        Asks = Clan is null ? [] : await Database.ReadAsync(s => ConsoleQueries.ClanAsksAsync(s, id, Service.NowMs));
        History = await Database.ReadAsync(s => ClansTable.EventsAsync(s, id, HistoryLines));
    }
}
