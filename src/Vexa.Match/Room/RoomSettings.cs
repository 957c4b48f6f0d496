using Vexa.Match.Simulation;

namespace Vexa.Match.Room;

/// <summary>How a room host plays its matches: how many, the sides, the clock, the snapshots, the
/// waits and the flood guard. The match server takes them from its operator's settings; a match in
/// the game's own process sets them itself.</summary>
public sealed class RoomSettings
{
    public int MaxMatches { get; init; } = 8;

    /// <summary>Packets a second one client may send before it is cut off; a client sends 60.</summary>
    public int MaxPacketsPerSecond { get; init; } = 240;

    public int MaxPlayersPerMatch { get; init; } = 16;

    /// <summary>Places a side has; bots take the ones no player holds.</summary>
    public int FightersPerTeam { get; init; } = 12;

    /// <summary>Simulation steps a second: the match is written for 60.</summary>
    public int TickRate { get; init; } = MatchSimulation.StepsPerSecond;

    public int SnapshotsPerSecond { get; init; } = 20;

    /// <summary>How far back hit boxes are rewound for a lagging shooter, at most.</summary>
    public int MaxRewindMs { get; init; } = 400;

    /// <summary>Delay the clients draw other fighters at; sent to each client on join.</summary>
    public int InterpolationMs { get; init; } = 100;

    /// <summary>How long a dropped player's place is kept for them.</summary>
    public int RejoinSeconds { get; init; } = 15;

    public float MatchSeconds { get; init; } = 600f;

    /// <summary>The score that ends the match early; unset (or 0), the one that fits the sides and the clock.</summary>
    public int ScoreLimit
    {
        get => _scoreLimit > 0 ? _scoreLimit : MatchLimits.FitScoreLimit(FightersPerTeam, MatchSeconds, MatchLimits.ShippedScorePerKill);
        init => _scoreLimit = value;
    }

    private readonly int _scoreLimit;

    /// <summary>The score limit set, or the one that fits the sides and the clock in <paramref name="mode"/>.</summary>
    public int ScoreLimitIn(MatchMode mode) =>
        _scoreLimit > 0 ? _scoreLimit : MatchLimits.FitScoreLimit(mode, FightersPerTeam, MatchSeconds, MatchLimits.ShippedScorePerKill);

    /// <summary>The arenas the matches take in turn, by name (<see cref="ArenaLayout.Names"/>).</summary>
    public IReadOnlyList<string> Arenas { get; init; } = ArenaLayout.Names;

    /// <summary>The modes the matches take in turn, each after a round of every arena.</summary>
    public IReadOnlyList<MatchMode> Modes { get; init; } = [MatchMode.TeamMatch];

    /// <summary>
    /// The arena of the match numbered <paramref name="id"/> (from 1): the arenas in turn, so
    /// players meet each; an unknown name (kept out by the server's own check) plays the yard.
    /// </summary>
    public string ArenaOf(int id) => Arenas.Count == 0 ? ArenaLayout.StandardName : Arenas[Turn(id) % Arenas.Count];

    /// <summary>The mode of the match numbered <paramref name="id"/>: the next mode after each round of the arenas, so every pair comes round.</summary>
    public MatchMode ModeOf(int id) => Modes.Count == 0 ? MatchMode.TeamMatch : Modes[Turn(id) / Math.Max(1, Arenas.Count) % Modes.Count];

    private static int Turn(int id) => Math.Max(0, id - 1);

    public int Seed { get; init; } = 1;

    /// <summary>Seconds a fallen fighter waits before coming back.</summary>
    public float RespawnSeconds { get; init; } = 4f;

    /// <summary>Seconds a fresh fighter neither takes nor deals damage.</summary>
    public float ProtectionSeconds { get; init; } = 2f;

    public int ScorePerKill { get; init; } = 100;

    public int HeadShotBonus { get; init; } = 50;

    /// <summary>Scales the damage bots deal; a match in the game's own process may make them lethal for a quick try.</summary>
    public float BotDamageScale { get; init; } = 1f;

    public BotDifficulty Difficulty { get; init; } = BotDifficulty.Normal;

    public int SnapshotEverySteps => Math.Max(1, TickRate / Math.Max(1, SnapshotsPerSecond));

    public int MaxRewindSteps => Math.Clamp(MaxRewindMs * TickRate / 1000, 0, MatchSimulation.HistorySteps - 1);

    public int InterpolationSteps => Math.Max(0, (int)MathF.Round(InterpolationMs * TickRate / 1000f));
}
