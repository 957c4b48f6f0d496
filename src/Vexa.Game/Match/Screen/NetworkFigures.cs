namespace Vexa.Game.Match.Screen;

/// <summary>How the connection to the match server is doing: round trip in milliseconds and the share of snapshots lost, 0 to 100.</summary>
public readonly record struct NetworkFigures(int LatencyMs, float LossPercent);
