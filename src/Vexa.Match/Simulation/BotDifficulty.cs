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
/// strays and how long that takes to settle, how fast it turns, how often it looks round and
/// makes up its mind (<see cref="DecisionSteps"/>, in simulation steps), and how keen it is to
/// push rather than hide when hurt. The three differ enough that a player standing in the open
/// feels it: an Easy bot takes about three times as long as a Hard one to kill them.
/// </summary>
public sealed record BotSkill(float ReactionSeconds, float AimErrorDegrees, float TurnDegreesPerSecond, float Aggression, int DecisionSteps, float AimSettleSeconds)
{
    public static BotSkill For(BotDifficulty difficulty) => difficulty switch
    {
        BotDifficulty.Easy => new BotSkill(0.75f, 7f, 180f, 0.3f, 8, 2.5f),
        BotDifficulty.Hard => new BotSkill(0.18f, 1.1f, 600f, 0.85f, 2, 0.8f),
        _ => new BotSkill(0.45f, 5f, 300f, 0.6f, 4, 2.5f),
    };

    /// <summary>The name Options shows for a difficulty.</summary>
    public static string NameOf(BotDifficulty difficulty) => difficulty switch
    {
        BotDifficulty.Easy => "Easy",
        BotDifficulty.Hard => "Hard",
        _ => "Normal",
    };
}
