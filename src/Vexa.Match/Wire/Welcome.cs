namespace Vexa.Match.Wire;

/// <summary>The server's answer to a join: the place the player got and the match's rhythm.</summary>
public sealed record Welcome(int MatchId, int FighterId, int StepsPerSecond, int SnapshotEverySteps, int Step, int InterpolationSteps);
