namespace Vexa.Game.Match.Play;

/// <summary>The player's result when the match ends.</summary>
public sealed record MatchSummary(string PlayerName, int Kills, int Deaths, int Score, int CoinsEarned, string Winner);
