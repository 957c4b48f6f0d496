namespace Vexa.Match.Wire;

/// <summary>The server's answer to a join: the place the player got, the match's rhythm, and how long
/// the place is kept for a player whose connection drops.</summary>
public sealed record Welcome(int MatchId, int FighterId, int StepsPerSecond, int SnapshotEverySteps, int Step, int InterpolationSteps, int RejoinSeconds = 15);
