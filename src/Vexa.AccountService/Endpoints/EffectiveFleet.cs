using System.Globalization;
using Microsoft.Extensions.Logging;
using Vexa.AccountService.Configuration;
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Endpoints;

/// <summary>
/// The fleet settings in force: the configured ones, with what administrators changed in the console
/// on top. The changes live in the database, so every instance reads the same; each instance reads
/// them again at most <see cref="CacheFor"/> after it last did (on the service's clock), and at once
/// after a change it made itself.
/// </summary>
public sealed partial class EffectiveFleet(MatchFleetOptions configured, Database database, TimeProvider clock, ILogger logger)
{
    /// <summary>How long a change made on another instance may take to count here.</summary>
    public static readonly TimeSpan CacheFor = TimeSpan.FromSeconds(10);

    private volatile FleetView? view;

    /// <summary>The values the service was started with.</summary>
    public MatchFleetOptions Configured => configured;

    /// <summary>The values read last, without asking the database: for callers that cannot wait on it.</summary>
    public MatchFleetOptions Latest => view?.Values ?? configured;

    /// <summary>The values in force and the changes they hold, read again when the last reading is older than <see cref="CacheFor"/>.</summary>
    public async Task<FleetView> CurrentAsync()
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (view is { } known && now >= known.ReadAtMs && now - known.ReadAtMs < (long)CacheFor.TotalMilliseconds)
        {
            return known;
        }

        var rows = await database.ReadAsync(FleetSettingsTable.ListAsync);
        var values = configured.Copy();
        var taken = new List<FleetOverride>(rows.Count);
        foreach (var row in rows)
        {
            // A row put in by hand, or one a later version no longer knows, must not stop the fleet.
            if (FleetSetting.Named(row.Name) is not { } setting
                || !long.TryParse(row.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
                || !setting.Allows(value))
            {
                LogBadRow(logger, row.Name.Length > 64 ? row.Name[..64] : row.Name);
                continue;
            }

            setting.Apply(values, value);
            taken.Add(row);
        }

        var fresh = new FleetView(values, taken, now);
        view = fresh;
        return fresh;
    }

    /// <summary>The values in force (see <see cref="CurrentAsync"/>).</summary>
    public async Task<MatchFleetOptions> ValuesAsync() => (await CurrentAsync()).Values;

    /// <summary>Reads the database again at the next call: this instance just changed a setting.</summary>
    public void Forget() => view = null;

    [LoggerMessage(Level = LogLevel.Warning, Message = "The stored fleet setting {Name} is not one this service takes, or out of its range; the configured value holds")]
    private static partial void LogBadRow(ILogger logger, string name);
}

/// <summary>The fleet settings in force, the administrators' changes among them, and when they were read.</summary>
public sealed record FleetView(MatchFleetOptions Values, IReadOnlyList<FleetOverride> Overrides, long ReadAtMs)
{
    public FleetOverride? OverrideOf(string name) => Overrides.FirstOrDefault(o => string.Equals(o.Name, name, StringComparison.Ordinal));
}
