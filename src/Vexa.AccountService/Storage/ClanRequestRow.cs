namespace Vexa.AccountService.Storage;

/// <summary>A player waiting to be let into a closed clan, with what the leader judges them by.</summary>
public sealed record ClanRequestRow(int AccountId, string NickName, int Kills, int Deaths, int Score);
