namespace Vexa.Match.Simulation;

/// <summary>How the fighters are set against each other.</summary>
public enum MatchMode
{
    /// <summary>Two teams; a side's score ends it.</summary>
    TeamMatch = 0,

    /// <summary>Every fighter for themselves (all of no team); one fighter's score ends it.</summary>
    FreeForAll = 1,
}

/// <summary>The rules a simulated match is played by.</summary>
public sealed class MatchSimSettings
{
    public int Seed { get; set; } = 1;

    public ArenaLayout Layout { get; set; } = ArenaLayout.Standard();

    public float TimeLimitSeconds { get; set; } = 300f;

    /// <summary>The score that ends the match: a side's in a team match, one fighter's in a free-for-all.</summary>
    public int ScoreLimit { get; set; } = MatchLimits.FitScoreLimit(4, 300f, MatchLimits.ShippedScorePerKill);

    public MatchMode Mode { get; set; } = MatchMode.TeamMatch;

    public float RespawnSeconds { get; set; } = 4f;

    public float ProtectionSeconds { get; set; } = 2f;

    public int ScorePerKill { get; set; } = 100;

    public int HeadShotBonus { get; set; } = 50;

    /// <summary>Scales the damage bots deal.</summary>
    public float BotDamageScale { get; set; } = 1f;

    public BotDifficulty Difficulty { get; set; } = BotDifficulty.Normal;

    public float WalkSpeed { get; set; } = 5f;

    public float JumpSpeed { get; set; } = 6f;

    public float Gravity { get; set; } = 20f;
}
