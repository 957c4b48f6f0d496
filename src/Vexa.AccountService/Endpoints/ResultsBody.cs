using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Endpoints;

/// <summary>The end of one online match as its server reports it.</summary>
public sealed record ResultsBody(string? MatchId, List<MatchPlayerResult>? Players);
