namespace Vexa.AccountService.Storage;

/// <summary>What the ranking shows of one player, and nothing more.</summary>
public sealed record RankingRow(string LoginName, string NickName, int Kills, int Deaths, int Score, AccountRole Role);
