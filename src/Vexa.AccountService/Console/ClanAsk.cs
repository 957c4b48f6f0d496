namespace Vexa.AccountService.Console;

/// <summary>A player waiting for a clan's officers to answer their request to join, and since when.</summary>
public sealed record ClanAsk(int AccountId, string NickName, bool Banned, long AskedAt);
