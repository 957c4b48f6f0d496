namespace Vexa.AccountService.Storage;

/// <summary>A member as a clan's page shows them; <see cref="Banned"/> members stay but cannot act.</summary>
public sealed record ClanMemberRow(int AccountId, string NickName, Vexa.Protocol.ClanRole Role, int Kills, int Deaths, int Score, bool Banned);
