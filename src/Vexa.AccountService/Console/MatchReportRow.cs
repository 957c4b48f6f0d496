namespace Vexa.AccountService.Console;

/// <summary>A match whose results a server reported and the service applied.</summary>
public sealed record MatchReportRow(string MatchId, string ServerName, int Players, long AppliedAt);
