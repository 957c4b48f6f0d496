namespace Vexa.AccountService.Storage;

/// <summary>What one player did in one online match, as the server that ran it counted.</summary>
public sealed record MatchPlayerResult(int AccountId, int Kills, int Deaths, int Score, int PlaySeconds);
