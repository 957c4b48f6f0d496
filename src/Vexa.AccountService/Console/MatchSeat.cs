namespace Vexa.AccountService.Console;

/// <summary>A player bound to a running match, as the match servers page names them.</summary>
public sealed record MatchSeat(int AccountId, string NickName);
