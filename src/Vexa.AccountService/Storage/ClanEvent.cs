namespace Vexa.AccountService.Storage;

/// <summary>One line of a clan's history: who did what to whom, kept after the clan is gone.</summary>
public sealed record ClanEvent(long Id, int ClanId, string ClanName, string Action, string Actor, string Target, long At);
