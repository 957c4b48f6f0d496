namespace Vexa.Match.Simulation;

/// <summary>The rules a simulated match is played by.</summary>
public sealed class MatchSimSettings
{
    public int Seed { get; set; } = 1;

    public ArenaLayout Layout { get; set; } = ArenaLayout.Standard();

    public float TimeLimitSeconds { get; set; } = 300f;

    public int ScoreLimit { get; set; } = 2000;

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
