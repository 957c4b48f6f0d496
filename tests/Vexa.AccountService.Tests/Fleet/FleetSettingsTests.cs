/*
 * Tests how fleet settings are put together and checked. EffectiveFleet lays the rows of
 * FleetSettingsTable over the configured options and keeps its reading for CacheFor, so a change
 * reaches another instance only after that time. The first tests use two such readers, or rows
 * written by hand, on a test database. The later ones need no database: they run OptionsCheck on
 * options built in memory and compare it with the parser in FleetSetting.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Endpoints;
using Vexa.AccountService.Storage;
using Vexa.AccountService.Tests.Support;

namespace Vexa.AccountService.Tests.Fleet;

/// <summary>The fleet settings in force: the configured ones with the administrators' changes on top, shared by every instance.</summary>
public sealed class FleetSettingsTests
{
    /// <summary>
    /// DeadAfter is the interval times the allowed misses plus one: 5 s × (3 + 1) = 20 s. With one
    /// miss allowed it becomes 5 s × (1 + 1) = 10 s.
    /// </summary>
    private static MatchFleetOptions Configured() => new() { HeartbeatInterval = TimeSpan.FromSeconds(5), MissedBeatsAllowed = 3 };

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task A_change_made_by_one_instance_counts_on_another_once_its_reading_is_older_than_the_bound(StoreKind kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        var clock = new ManualClock();
        var here = new EffectiveFleet(Configured(), db.Database, clock, NullLogger.Instance);
        var there = new EffectiveFleet(Configured(), db.Database, clock, NullLogger.Instance);
        // This first reading also fills the cache of the second reader, and the bound is measured
        // from here.
        Assert.Equal(TimeSpan.FromSeconds(20), (await there.ValuesAsync()).DeadAfter);

        await db.Database.WriteAsync(s => FleetSettingsTable.SetAsync(s, "MissedBeatsAllowed", "1", "chief", 1));
        // The row was written past this reader, so it must drop its own cached reading to see the
        // change at once. The other reader is not told.
        here.Forget();

        Assert.Equal(TimeSpan.FromSeconds(10), (await here.ValuesAsync()).DeadAfter);
        // One millisecond short of the bound the old 20 s still hold; with the next millisecond
        // the age equals CacheFor and the table is read again.
        clock.Advance(EffectiveFleet.CacheFor - TimeSpan.FromMilliseconds(1));
        Assert.Equal(TimeSpan.FromSeconds(20), (await there.ValuesAsync()).DeadAfter);
        clock.Advance(TimeSpan.FromMilliseconds(1));
        var view = await there.CurrentAsync();
        Assert.Equal(1, view.Values.MissedBeatsAllowed);
        Assert.Equal("chief", view.OverrideOf("MissedBeatsAllowed")!.ChangedBy);
        // The configured settings themselves are never touched.
        Assert.Equal(3, there.Configured.MissedBeatsAllowed);

        // Removing the row brings back the configured 3, again only once the cached reading has
        // run out.
        await db.Database.WriteAsync(s => FleetSettingsTable.RemoveAsync(s, "MissedBeatsAllowed"));
        clock.Advance(EffectiveFleet.CacheFor);
        Assert.Equal(3, (await there.ValuesAsync()).MissedBeatsAllowed);
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresStore]
    public async Task A_stored_value_no_setting_would_take_is_passed_over_and_the_configured_one_holds(StoreKind kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        // Writes straight to the table, without the console's checks: a zero interval, a word for
        // a number, a name that may not be overridden, and one good value.
        await db.Database.WriteAsync(async s =>
        {
            await FleetSettingsTable.SetAsync(s, "HeartbeatInterval", "0", "by hand", 1);
            await FleetSettingsTable.SetAsync(s, "MissedBeatsAllowed", "many", "by hand", 1);
            await FleetSettingsTable.SetAsync(s, "ServerKeys", "stolen", "by hand", 1);
            await FleetSettingsTable.SetAsync(s, "MaxKillsPerMinute", "25", "chief", 1);
        });
        var fleet = new EffectiveFleet(Configured(), db.Database, new ManualClock(), NullLogger.Instance);

        var view = await fleet.CurrentAsync();

        Assert.Equal((TimeSpan.FromSeconds(5), 3, 25), (view.Values.HeartbeatInterval, view.Values.MissedBeatsAllowed, view.Values.MaxKillsPerMinute));
        // Rows that were passed over do not appear as overrides either, so the view lists only
        // what is in force.
        Assert.Equal(["MaxKillsPerMinute"], view.Overrides.Select(o => o.Name));
    }

    /// <summary>
    /// Each entry spoils one field of otherwise valid options. The interval appears twice, to test
    /// both ends of its range.
    /// </summary>
    public static TheoryData<string, Action<MatchFleetOptions>> BadSettings => new()
    {
        { "HeartbeatInterval", f => f.HeartbeatInterval = TimeSpan.Zero },
        { "HeartbeatInterval", f => f.HeartbeatInterval = TimeSpan.FromDays(2) },
        { "MissedBeatsAllowed", f => f.MissedBeatsAllowed = -1 },
        { "SignatureWindow", f => f.SignatureWindow = TimeSpan.FromSeconds(-5) },
        { "SearchesPerMinute", f => f.SearchesPerMinute = -1 },
        { "FailedJoinsAllowed", f => f.FailedJoinsAllowed = -1 },
        { "MaxKillsPerMinute", f => f.MaxKillsPerMinute = 0 },
        { "MaxScorePerMinute", f => f.MaxScorePerMinute = 0 },
    };

    [Theory, MemberData(nameof(BadSettings))]
    public void A_configured_value_out_of_the_range_the_console_keeps_to_stops_the_start(string name, Action<MatchFleetOptions> spoil)
    {
        var options = TestService.DefaultOptions("outbox");
        spoil(options.Fleet);

        var failed = Assert.Throws<ConfigurationException>(() => OptionsCheck.ThrowIfInvalid(options));

        // The message must begin with the full path of the setting, so that the spoiled field is
        // the one being reported.
        Assert.StartsWith($"Accounts:Fleet:{name} is ", failed.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Half_a_second_in_the_settings_still_starts_though_the_console_takes_whole_seconds()
    {
        var options = TestService.DefaultOptions("outbox");
        options.Fleet.SignatureWindow = TimeSpan.FromSeconds(0.5);

        OptionsCheck.ThrowIfInvalid(options);

        // Parse returns a value together with a problem. A fraction yields a problem, while " 30
        // s" yields 30 and none, so spaces and the unit are accepted.
        Assert.NotNull(FleetSetting.Named("SignatureWindow")!.Parse("0.5").Problem);
        Assert.Equal((30L, (string?)null), FleetSetting.Named("SignatureWindow")!.Parse(" 30 s"));
    }
}
