namespace Vexa.AccountService.Storage;

/// <summary>One match a server runs: its id, the players in it and the places still open to players.</summary>
public sealed record RunningMatch(string Id, int Players, int FreePlaces);
