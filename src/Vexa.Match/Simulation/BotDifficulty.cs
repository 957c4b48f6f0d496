namespace Vexa.Match.Simulation;

/// <summary>How hard the bots play; the player picks one in Options.</summary>
public enum BotDifficulty
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
}

/// <summary>
/// What a difficulty means: how long a bot takes to react to someone it sees, how far its aim
/// strays, how fast it turns, and how keen it is to push rather than hide when hurt.
/// </summary>
public sealed record BotSkill(float ReactionSeconds, float AimErrorDegrees, float TurnDegreesPerSecond, float Aggression)
{
    public static BotSkill For(BotDifficulty difficulty) => difficulty switch
    {
        BotDifficulty.Easy => new BotSkill(0.55f, 4.5f, 220f, 0.3f),
        BotDifficulty.Hard => new BotSkill(0.2f, 1.4f, 520f, 0.85f),
        _ => new BotSkill(0.35f, 2.6f, 360f, 0.6f),
    };

    /// <summary>The name Options shows for a difficulty.</summary>
    public static string NameOf(BotDifficulty difficulty) => difficulty switch
    {
        BotDifficulty.Easy => "Easy",
        BotDifficulty.Hard => "Hard",
        _ => "Normal",
    };
}
