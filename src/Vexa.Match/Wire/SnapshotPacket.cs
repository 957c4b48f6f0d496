namespace Vexa.Match.Wire;

/// <summary>A snapshot as it arrived: the state, the baseline it was coded against, and the receiver's last input the server applied.</summary>
public readonly record struct SnapshotPacket(MatchSnapshot Snapshot, int BaselineStep, uint LastInputApplied);
