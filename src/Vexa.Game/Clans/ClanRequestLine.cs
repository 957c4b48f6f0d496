namespace Vexa.Game.Clans;

/// <summary>A player asking to join, as the leader and officers see them.</summary>
public sealed record ClanRequestLine(string Nick, int Kills, int Deaths, int Score);
