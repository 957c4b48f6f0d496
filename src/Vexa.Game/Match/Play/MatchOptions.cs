using Vexa.Engine;
using Vexa.Game.Setup;

namespace Vexa.Game.Match.Play;

/// <summary>
/// How a match is set up. The desktop can shorten it or make bots lethal for a quick try
/// (and the window test does); the defaults are a normal match.
/// </summary>
public sealed class MatchOptions
{
    /// <summary>The options the running world's next match scene is built with; at first the defaults as the run's settings change them.</summary>
    public static MatchOptions Current
    {
        get => Of(World.RequireCurrent("The match options"));
        set => ChosenIn(World.RequireCurrent("The match options")).Options = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The options <paramref name="world"/>'s next match scene is built with.</summary>
    public static MatchOptions Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return ChosenIn(world).Options;
    }

    private static Chosen ChosenIn(World world) => world.Services.GetOrAdd(static w => new Chosen(From(RunSettings.Of(w))));

    /// <summary>The defaults, shortened or made lethal by the run's settings (for trying a whole match quickly).</summary>
    public static MatchOptions From(RunSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var options = new MatchOptions();
        if (settings.MatchSeconds is { } seconds)
            options.TimeLimitSeconds = seconds;
        if (settings.BotDamage is { } damage)
            options.BotDamageScale = damage;
        return options;
    }

    public float TimeLimitSeconds { get; set; } = 300f;

    /// <summary>The score that ends the match early; unset (or 0), the one that fits the sides and the clock.</summary>
    public int ScoreLimit
    {
        get => ScoreLimitIn(Mode ?? Vexa.Match.Simulation.MatchMode.TeamMatch);
        set => _scoreLimit = value;
    }

    /// <summary>The score limit set, or the one that fits the sides and the clock in <paramref name="mode"/>.</summary>
    public int ScoreLimitIn(Vexa.Match.Simulation.MatchMode mode) =>
        _scoreLimit > 0 ? _scoreLimit : Vexa.Match.Simulation.MatchLimits.FitScoreLimit(mode, BotsPerTeam, TimeLimitSeconds, ScorePerKill);

    private int _scoreLimit;

    /// <summary>Bots per team; the player's team has one fewer so the sides are even.</summary>
    public int BotsPerTeam { get; set; } = 4;

    /// <summary>Scales the damage bots deal (10 makes every hit of theirs nearly lethal).</summary>
    public float BotDamageScale { get; set; } = 1f;

    public float RespawnSeconds { get; set; } = 4f;

    /// <summary>Seconds a fresh fighter neither takes nor deals damage.</summary>
    public float SpawnProtectionSeconds { get; set; } = 2f;

    /// <summary>Seconds the summary shows before the way back to the lobby.</summary>
    public float SummarySeconds { get; set; } = 8f;

    public int ScorePerKill { get; set; } = 100;

    public int HeadShotBonus { get; set; } = 50;

    /// <summary>How hard the bots play; none takes the one picked in Options.</summary>
    public Vexa.Match.Simulation.BotDifficulty? Difficulty { get; set; }

    /// <summary>The arena by its name (<see cref="Vexa.Match.Simulation.ArenaLayout.Names"/>); none takes the one picked in the lobby.</summary>
    public string? ArenaName { get; set; }

    /// <summary>Team match or free-for-all; none takes the one picked in the lobby.</summary>
    public Vexa.Match.Simulation.MatchMode? Mode { get; set; }

    /// <summary>Seed for the bots' names and aim, so a match can be replayed in a test.</summary>
    public int Seed { get; set; } = Environment.TickCount;

    private sealed class Chosen(MatchOptions options)
    {
        public MatchOptions Options = options;
    }
}
