namespace Vexa.AccountService.Console;

/// <summary>A player's game session as the console lists it: its number within the account, when it began and ends.</summary>
public sealed record ConsoleSession(long Seq, long CreatedAt, long ExpiresAt);
