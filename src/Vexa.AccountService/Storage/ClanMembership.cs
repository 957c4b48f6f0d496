namespace Vexa.AccountService.Storage;

/// <summary>The clan an account belongs to and its rank there.</summary>
public sealed record ClanMembership(int ClanId, Vexa.Protocol.ClanRole Role);
