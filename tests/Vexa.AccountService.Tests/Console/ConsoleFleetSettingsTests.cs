/*
 * Checks that fleet settings changed in the console take effect in the running service, are
 * audited and can be reset, and that bad values and moderators are turned away. The tests work
 * through the page with Save and InForce, then confirm the result where it counts: in the answer
 * to a server's beat, in the settings table and in the audit trail. Both helpers act on the page
 * the browser currently shows, so the fleet page must be open first. Configure sets the heartbeat
 * to 5 s, the value that the reset returns to.
 */
using Microsoft.Extensions.DependencyInjection;
using Vexa.AccountService.Audit;
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Console.Pages;
using Vexa.AccountService.Endpoints;
using Vexa.AccountService.Storage;
using Vexa.AccountService.Tests.Fleet;

namespace Vexa.AccountService.Tests.Console;

/// <summary>Administrators change the fleet's settings in the console; the fleet's calls follow at once.</summary>
public sealed class ConsoleFleetSettingsTests : ConsoleTest
{
    protected override void Configure(AccountServiceOptions options)
    {
        options.Fleet.ServerKeys["eu-1"] = FleetCaller.Key;
        options.Fleet.HeartbeatInterval = TimeSpan.FromSeconds(5);
    }

    /// <summary>
    /// The setting's name is part of the element's id, so it must be spelled exactly as the page
    /// spells it.
    /// </summary>
    private string InForce(string name) => Browser.Text($"#setting-{name} .in-force");

    /// <summary>
    /// Submits one setting's own form. The browser is then on the reply, so callers read #notice,
    /// #problem and the new value without opening the page again.
    /// </summary>
    private void Save(string name, string value)
    {
        Browser.Fill($"#setting-{name} input[name=value]", value);
        Browser.Click($"#setting-{name} button.set");
    }

    [ChromiumFact]
    public async Task An_administrator_changes_a_setting_the_beats_follow_it_the_trail_keeps_both_values_and_it_goes_back()
    {
        var server = new FleetCaller(Service.Client, "eu-1", FleetCaller.Key, () => Service.Clock.GetUtcNow());
        // Baseline: a server learns its interval from the answer to its beat, and that starts at
        // the configured 5 s.
        Assert.Equal(5, (await server.BeatAsync(FleetCaller.Beat())).Answer!.HeartbeatSeconds);

        Browser.SignIn(AdminLogin, StaffPassword);
        Browser.Open("/console/fleet");
        Assert.Equal("5 s", InForce("HeartbeatInterval"));
        // No reset is offered while the configured value is the one in force.
        Assert.False(Browser.Has("#setting-HeartbeatInterval button.reset"));

        Save("HeartbeatInterval", "12");
        Assert.Contains("Heartbeat interval is now 12 s", Browser.Text("#notice"), StringComparison.Ordinal);
        Assert.Equal("12 s", InForce("HeartbeatInterval"));
        // The configured value stays on show beside the changed one, so staff can see what a reset
        // would bring back.
        Assert.Equal("5 s", Browser.Text("#setting-HeartbeatInterval .configured"));
        Assert.Contains("by " + AdminLogin, Browser.Text("#setting-HeartbeatInterval .changed"), StringComparison.Ordinal);
        // The time a server counts as gone after follows the interval in force: 12 s × (3 + 1).
        Assert.Contains("0 min 48 s", Browser.Text("#fleet-settings"), StringComparison.Ordinal);
        Service.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(12, (await server.BeatAsync(FleetCaller.Beat())).Answer!.HeartbeatSeconds);

        Save("MaxKillsPerMinute", "30");
        Assert.Equal("30", InForce("MaxKillsPerMinute"));
        Browser.ScreenshotForDocs("fleet-settings");

        Browser.Click("#setting-HeartbeatInterval button.reset");
        Assert.Contains("back to the configured value, 5 s", Browser.Text("#notice"), StringComparison.Ordinal);
        Assert.Equal("5 s", InForce("HeartbeatInterval"));
        // Resetting one setting leaves the other changed one alone.
        Assert.Equal("30", InForce("MaxKillsPerMinute"));
        Service.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(5, (await server.BeatAsync(FleetCaller.Beat())).Answer!.HeartbeatSeconds);

        var trail = (await Service.Database.ReadAsync(s => AuditTrail.ListAsync(s, new AuditFilter(Target: "HeartbeatInterval"), 0, 10))).Rows;
        // The trail lists the newest first, so the reset precedes the change. The
        // MaxKillsPerMinute change is missing because the filter asks for HeartbeatInterval alone.
        Assert.Equal(
            [("fleet-setting-reset", "12 s", "5 s (configured)"), ("fleet-setting", "5 s", "12 s")],
            trail.Select(r => (r.Action, r.OldValue, r.NewValue)));
        Assert.All(trail, r => Assert.Equal(AdminLogin, r.Actor));
    }

    /// <summary>
    /// The rows cover a value just under the minimum, a negative one, a word and a fraction. The
    /// lower bound differs by setting: 0 is refused for the heartbeat but lies within the range of
    /// the second and fourth.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        // setting, what was typed, what the page says
        { "HeartbeatInterval", "0", "Heartbeat interval: give a whole number from 1 to 3600 seconds." },
        { "MissedBeatsAllowed", "-1", "Beats a server may miss: give a whole number from 0 to 1000." },
        { "MaxScorePerMinute", "lots", "Most score per player per minute of a match: give a whole number from 1 to 10000000." },
        { "SearchesPerMinute", "2.5", "Searches per player per minute (0: no limit): give a whole number from 0 to 10000." },
    };

    [ChromiumTheory]
    [MemberData(nameof(Refused))]
    public async Task A_value_out_of_range_is_refused_with_the_reason_and_nothing_is_stored(string name, string typed, string says)
    {
        Browser.SignIn(AdminLogin, StaffPassword);
        Browser.Open("/console/fleet");
        var before = InForce(name);

        Save(name, typed);

        Assert.Equal(says, Browser.Text("#problem"));
        // Reads the live DOM property, which shows that the refused text stays in the box to be
        // corrected.
        Assert.Equal(typed, Browser.Find($"#setting-{name} input[name=value]").GetDomProperty("value"));
        Assert.Equal(before, InForce(name));
        // The table holds changed settings only, so an empty list proves that the refused value
        // was not stored.
        Assert.Empty(await Service.Database.ReadAsync(FleetSettingsTable.ListAsync));
        Assert.Empty((await Service.Database.ReadAsync(s => AuditTrail.ListAsync(s, new AuditFilter(Action: "fleet-setting"), 0, 10))).Rows);
    }

    [ChromiumFact]
    public async Task A_moderator_sees_no_settings_and_a_hand_made_change_is_refused_on_the_server()
    {
        Browser.SignIn(ModeratorLogin, StaffPassword);
        Browser.Open("/console/fleet");
        Assert.False(Browser.Has("#fleet-settings"));

        // Posts without the page's form, which a moderator doesn't get. The token is sent along,
        // so the refusal comes from the role and not from the antiforgery check.
        Browser.PostForm("/console/fleet?handler=SetSetting", true, ("name", "SearchesPerMinute"), ("value", "0"));
        Assert.Equal(FleetModel.AdminsOnly, Browser.PageText);
        // The refusal has replaced the page, so the fleet page is opened again before the next
        // post that needs its token.
        Browser.Open("/console/fleet");
        Browser.PostForm("/console/fleet?handler=ResetSetting", true, ("name", "SearchesPerMinute"));
        Assert.Equal(FleetModel.AdminsOnly, Browser.PageText);

        Assert.Empty(await Service.Database.ReadAsync(FleetSettingsTable.ListAsync));
        // 20 is the limit in force with nothing stored; had the first post worked, this would be
        // 0, which means no limit.
        Assert.Equal(20, (await Service.Services.GetRequiredService<ServiceContext>().Fleet.ValuesAsync()).SearchesPerMinute);
    }
}
