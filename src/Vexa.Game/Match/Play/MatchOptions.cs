namespace Vexa.Game.Match.Play;

/// <summary>
/// How a match is set up. The desktop can shorten it or make bots lethal for a quick try
/// (and the window test does); the defaults are a normal match.
/// </summary>
public sealed class MatchOptions
{
    /// <summary>The options the next match scene is built with.</summary>
    public static MatchOptions Current { get; set; } = new();

    public float TimeLimitSeconds { get; set; } = 300f;

    public int ScoreLimit { get; set; } = 2000;

    /// <summary>Bots per team; the player's team has one fewer so the sides are even.</summary>
    public int BotsPerTeam { get; set; } = 4;

    /// <summary>Scales the damage bots deal (10 makes every hit of theirs nearly lethal).</summary>
    public float BotDamageScale { get; set; } = 1f;

    public float RespawnSeconds { get; set; } = 4f;

    /// <summary>Seconds the summary shows before the way back to the lobby.</summary>
    public float SummarySeconds { get; set; } = 8f;

    public int ScorePerKill { get; set; } = 100;

    public int HeadShotBonus { get; set; } = 50;

    /// <summary>Seed for the bots' names and aim, so a match can be replayed in a test.</summary>
    public int Seed { get; set; } = Environment.TickCount;
}
