using System.Collections.Immutable;
using System.Globalization;

namespace Vexa.AccountService.Configuration;

/// <summary>
/// One of the fleet's settings an administrator may change while the service runs. The same range
/// holds for the value in the service's settings (checked at start) and for a change made in the
/// console, so a value the service would refuse to start with can never be put in by hand.
/// Durations are whole seconds; the servers' keys are never among these.
/// </summary>
public sealed record FleetSetting(string Name, string Label, bool InSeconds, long Min, long Max)
{
    /// <summary>Every setting that may be changed, in the order the console lists them.</summary>
    public static readonly ImmutableArray<FleetSetting> All =
    [
        new(nameof(MatchFleetOptions.HeartbeatInterval), "Heartbeat interval", true, 1, 3600),
        new(nameof(MatchFleetOptions.MissedBeatsAllowed), "Beats a server may miss", false, 0, 1000),
        new(nameof(MatchFleetOptions.SignatureWindow), "Signature window", true, 1, 3600),
        new(nameof(MatchFleetOptions.SearchesPerMinute), "Searches per player per minute (0: no limit)", false, 0, 10_000),
        new(nameof(MatchFleetOptions.FailedJoinsAllowed), "Failed joins before a server is passed over", false, 0, 1000),
        new(nameof(MatchFleetOptions.MaxKillsPerMinute), "Most kills per player per minute of a match", false, 1, 10_000),
        new(nameof(MatchFleetOptions.MaxScorePerMinute), "Most score per player per minute of a match", false, 1, 10_000_000),
    ];

    public static FleetSetting? Named(string? name) => All.FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.Ordinal));

    /// <summary>The value in <paramref name="fleet"/>, in this setting's unit (a duration in seconds, which may have a fraction).</summary>
    public double ValueIn(MatchFleetOptions fleet)
    {
        ArgumentNullException.ThrowIfNull(fleet);
        return Name switch
        {
            nameof(MatchFleetOptions.HeartbeatInterval) => fleet.HeartbeatInterval.TotalSeconds,
            nameof(MatchFleetOptions.MissedBeatsAllowed) => fleet.MissedBeatsAllowed,
            nameof(MatchFleetOptions.SignatureWindow) => fleet.SignatureWindow.TotalSeconds,
            nameof(MatchFleetOptions.SearchesPerMinute) => fleet.SearchesPerMinute,
            nameof(MatchFleetOptions.FailedJoinsAllowed) => fleet.FailedJoinsAllowed,
            nameof(MatchFleetOptions.MaxKillsPerMinute) => fleet.MaxKillsPerMinute,
            nameof(MatchFleetOptions.MaxScorePerMinute) => fleet.MaxScorePerMinute,
            _ => throw new InvalidOperationException("No fleet setting is named " + Name + "."),
        };
    }

    /// <summary>Puts a value this setting allows into <paramref name="fleet"/>.</summary>
    public void Apply(MatchFleetOptions fleet, long value)
    {
        ArgumentNullException.ThrowIfNull(fleet);
        var count = (int)value;
        switch (Name)
        {
            case nameof(MatchFleetOptions.HeartbeatInterval): fleet.HeartbeatInterval = TimeSpan.FromSeconds(value); break;
            case nameof(MatchFleetOptions.MissedBeatsAllowed): fleet.MissedBeatsAllowed = count; break;
            case nameof(MatchFleetOptions.SignatureWindow): fleet.SignatureWindow = TimeSpan.FromSeconds(value); break;
            case nameof(MatchFleetOptions.SearchesPerMinute): fleet.SearchesPerMinute = count; break;
            case nameof(MatchFleetOptions.FailedJoinsAllowed): fleet.FailedJoinsAllowed = count; break;
            case nameof(MatchFleetOptions.MaxKillsPerMinute): fleet.MaxKillsPerMinute = count; break;
            case nameof(MatchFleetOptions.MaxScorePerMinute): fleet.MaxScorePerMinute = count; break;
            default: throw new InvalidOperationException("No fleet setting is named " + Name + ".");
        }
    }

    /// <summary>Whether the value is in range. A duration in the settings may have a fraction of a
    /// second above zero; the console takes whole seconds, so there it starts at <see cref="Min"/>.</summary>
    public bool Allows(double value) => (InSeconds ? value > 0 : value >= Min) && value <= Max;

    /// <summary>What may be given, as a person reads it.</summary>
    public string Range => string.Create(CultureInfo.InvariantCulture, $"{Min} to {Max}{(InSeconds ? " seconds" : "")}");

    /// <summary>A value in this setting's unit as the console and the audit trail show it.</summary>
    public string Show(double value) =>
        value.ToString("0.###", CultureInfo.InvariantCulture) + (InSeconds ? " s" : "");

    /// <summary>
    /// The value an administrator typed, or why it can't be taken: a whole number in the range.
    /// </summary>
    public (long Value, string? Problem) Parse(string? text)
    {
        var trimmed = (text ?? "").Trim();
        if (InSeconds && trimmed.EndsWith('s'))
        {
            trimmed = trimmed[..^1].TrimEnd();
        }

        if (!long.TryParse(trimmed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || !Allows(value))
        {
            return (0, $"{Label}: give a whole number from {Range}.");
        }

        return (value, null);
    }
}
