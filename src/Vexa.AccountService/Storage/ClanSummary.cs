namespace Vexa.AccountService.Storage;

/// <summary>A clan as a search, the ranking and the operator's list show it.</summary>
public sealed record ClanSummary(int Id, string Name, string Tag, int Members, bool Open, long Score);
