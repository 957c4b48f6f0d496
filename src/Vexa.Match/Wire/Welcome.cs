using Vexa.Match.Simulation;

namespace Vexa.Match.Wire;

/// <summary>
/// The server's answer to a join: the place the player got, the match's rhythm, how long the place
/// is kept for a player whose connection drops, and the arena (by its name) and mode the match is
/// played in, so the client draws and predicts the same.
/// </summary>
public sealed record Welcome(int MatchId, int FighterId, int StepsPerSecond, int SnapshotEverySteps, int Step, int InterpolationSteps,
    int RejoinSeconds = 15, string Arena = ArenaLayout.StandardName, MatchMode Mode = MatchMode.TeamMatch);
