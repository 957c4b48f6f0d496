using Vexa.Engine;

namespace Vexa.Game.Match.Play;

/// <summary>
/// How a match is set up. The desktop can shorten it or make bots lethal for a quick try
/// (and the window test does); the defaults are a normal match.
/// </summary>
public sealed class MatchOptions
{
    /// <summary>The options the running world's next match scene is built with; first read from the environment.</summary>
    public static MatchOptions Current
    {
        get => World.Current?.Services.GetOrAdd(static _ => new Chosen()).Options ?? FromEnvironment(Environment.GetEnvironmentVariable);
        set => World.RequireCurrent("The match options").Services.GetOrAdd(static _ => new Chosen()).Options =
            value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// The defaults, shortened or made lethal by VEXA_MATCH_SECONDS and VEXA_MATCH_BOT_DAMAGE
    /// (for trying a whole match quickly); a value that is not a positive number is reported and ignored.
    /// </summary>
    public static MatchOptions FromEnvironment(Func<string, string?> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        var options = new MatchOptions();
        if (Positive(read, "VEXA_MATCH_SECONDS") is { } seconds)
            options.TimeLimitSeconds = seconds;
        if (Positive(read, "VEXA_MATCH_BOT_DAMAGE") is { } damage)
            options.BotDamageScale = damage;
        return options;
    }

    private static float? Positive(Func<string, string?> read, string name)
    {
        var text = read(name);
        if (string.IsNullOrWhiteSpace(text))
            return null;
        if (float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var value)
            && value > 0f && float.IsFinite(value))
            return value;
        Vexa.Engine.Logging.Log.Warning($"{name}={text} is not a positive number; the match keeps its default.");
        return null;
    }

    public float TimeLimitSeconds { get; set; } = 300f;

    /// <summary>The score that ends the match early; unset (or 0), the one that fits the sides and the clock.</summary>
    public int ScoreLimit
    {
        get => _scoreLimit > 0 ? _scoreLimit : Vexa.Match.Simulation.MatchLimits.FitScoreLimit(BotsPerTeam, TimeLimitSeconds, ScorePerKill);
        set => _scoreLimit = value;
    }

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

    /// <summary>Seed for the bots' names and aim, so a match can be replayed in a test.</summary>
    public int Seed { get; set; } = Environment.TickCount;

    private sealed class Chosen
    {
        public MatchOptions Options = FromEnvironment(Environment.GetEnvironmentVariable);
    }
}
