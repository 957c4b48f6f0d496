/*
 * Loads the fleet page and handles the two posts that store or remove an override of one fleet
 * setting. Loading starts with the settings in force, because their time limit decides which
 * servers are listed, and the servers in turn decide whose seats are read. A post that succeeds
 * writes the change and its audit entry, drops the cached settings and redirects; one with a bad
 * name or value renders the page again through the same loading.
 */
using System.Globalization;
using Microsoft.AspNetCore.Mvc;
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Endpoints;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Console.Pages;

/// <summary>The match servers that beat lately, what they run and who is in it, the matches they reported
/// with their players, and (for administrators) the fleet settings in force, which they may change.</summary>
public sealed class FleetModel : ConsolePage
{
    public const string AdminsOnly = "Only administrators can change fleet settings.";

    public List<FleetServerRow> Servers { get; private set; } = [];

    public List<MatchReportRow> Reports { get; private set; } = [];

    public Dictionary<(string Server, string Match), List<MatchSeat>> Seats { get; private set; } = [];

    /// <summary>
    /// An empty lookup until loading; a match id without players gives an empty sequence, so no
    /// null check is needed.
    /// </summary>
    public ILookup<string, MatchReportPlayer> ReportPlayers { get; private set; } = Array.Empty<MatchReportPlayer>().ToLookup(p => p.MatchId);

    /// <summary>The settings in force, the administrators' changes among them.</summary>
    public FleetView View { get; private set; } = null!;

    public MatchFleetOptions Fleet => View.Values;

    public MatchFleetOptions Configured => Service.Fleet.Configured;

    public string DeadAfter => Duration((long)Fleet.DeadAfter.TotalSeconds);

    /// <summary>What the administrator typed into a setting that was refused, to show it again beside the reason.</summary>
    public (string Name, string Value)? Refusal { get; private set; }

    public async Task OnGetAsync()
    {
        View = await Service.Fleet.CurrentAsync();
        // With DeadAfter at 30 s and the clock at 100,000 ms, the cut-off is 70,000 ms.
        var since = Service.NowMs - (long)Fleet.DeadAfter.TotalMilliseconds;
        Servers = await Database.ReadAsync(s => ConsoleQueries.ServersAsync(s, since));
        Reports = await Database.ReadAsync(s => ConsoleQueries.RecentReportsAsync(s, 20));
        Seats = await Database.ReadAsync(s => ConsoleQueries.PlayersInMatchesAsync(s, Servers));
        var players = await Database.ReadAsync(s => MatchReportPlayersTable.OfAsync(s, Reports.Select(r => r.MatchId).ToList()));
        ReportPlayers = players.ToLookup(p => p.MatchId, StringComparer.Ordinal);
    }

    public async Task<IActionResult> OnPostSetSettingAsync(string? name, string? value)
    {
        // Checked here, not only by hiding the form: a moderator's hand-made post ends here too.
        if (!IsAdmin)
        {
            return Refused(AdminsOnly);
        }

        if (FleetSetting.Named(name) is not { } setting)
        {
            return await RefuseAsync("There is no fleet setting of that name.", null, value);
        }

        var (next, problem) = setting.Parse(value);
        if (problem is not null)
        {
            return await RefuseAsync(problem, setting.Name, value);
        }

        var stored = next.ToString(CultureInfo.InvariantCulture);
        var now = Service.NowMs;
        var changed = await Database.WriteAsync(async s =>
        {
            var before = await FleetSettingsTable.FindAsync(s, setting.Name);
            // The audit's old value is the stored number, or the configured one when there is no
            // row or its text is not a whole number.
            var old = before is not null && long.TryParse(before.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var was)
                ? was
                : setting.ValueIn(Configured);
            // Only an identical stored row skips the write and the audit entry. With no row, even
            // a value equal to the configured one is stored.
            if (before is not null && before.Value == stored)
            {
                return false;
            }

            await FleetSettingsTable.SetAsync(s, setting.Name, stored, StaffName, now);
            await AuditAsync(s, "fleet-setting", setting.Name, setting.Show(old), setting.Show(next));
            return true;
        });
        // Comes after the write, so that settings read anew from here on include the change; the
        // notice gives CacheFor as the longest wait elsewhere.
        Service.Fleet.Forget();
        Notice = changed
            ? $"{setting.Label} is now {setting.Show(next)} on every instance of the service (within {(int)EffectiveFleet.CacheFor.TotalSeconds} s)."
            : $"{setting.Label} was {setting.Show(next)} already.";
        return RedirectToPage();
    }

    public async Task<IActionResult> OnPostResetSettingAsync(string? name)
    {
        if (!IsAdmin)
        {
            return Refused(AdminsOnly);
        }

        if (FleetSetting.Named(name) is not { } setting)
        {
            return await RefuseAsync("There is no fleet setting of that name.", null, null);
        }

        var configured = setting.ValueIn(Configured);
        var removed = await Database.WriteAsync(async s =>
        {
            var before = await FleetSettingsTable.FindAsync(s, setting.Name);
            if (before is null)
            {
                return false;
            }

            await FleetSettingsTable.RemoveAsync(s, setting.Name);
            // A stored text that does not parse goes into the audit entry as it stands.
            var old = long.TryParse(before.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var was) ? setting.Show(was) : before.Value;
            await AuditAsync(s, "fleet-setting-reset", setting.Name, old, setting.Show(configured) + " (configured)");
            return true;
        });
        Service.Fleet.Forget();
        Notice = removed
            ? $"{setting.Label} is back to the configured value, {setting.Show(configured)}."
            : $"{setting.Label} has the configured value already.";
        return RedirectToPage();
    }

    /// <summary>The value shown in a setting's field: what was refused, else the one in force.</summary>
    public string FieldValue(FleetSetting setting) =>
        Refusal is { } refused && refused.Name == setting.Name
            ? refused.Value
            : setting.ValueIn(Fleet).ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// The id is put in canonical form before the lookup, and a match without seats gives an empty
    /// list instead of null.
    /// </summary>
    public List<MatchSeat> SeatsOf(string server, string matchId) =>
        Seats.TryGetValue((server, FleetIds.Canonical(matchId)), out var seats) ? seats : [];

    /// <summary>
    /// Whole seconds, cut down, and not below zero: 12,900 ms ago gives "12 s", and a time ahead of
    /// the clock gives "0 s".
    /// </summary>
    public string Ago(long unixMs) =>
        (Math.Max(0, Service.NowMs - unixMs) / 1000).ToString(CultureInfo.InvariantCulture) + " s";

    /// <summary>
    /// Sets the message and the refused text, then loads the page data, which the view needs and
    /// the post has not read. Without a known setting name there is no field to refill, so Refusal
    /// stays null.
    /// </summary>
    private async Task<IActionResult> RefuseAsync(string problem, string? name, string? value)
    {
        Problem = problem;
        Refusal = name is null ? null : (name, value ?? "");
        await OnGetAsync();
        return Page();
    }
}
