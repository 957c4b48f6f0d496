namespace Vexa.Game.Clans;

/// <summary>One page of found clans, and where it stands among the pages.</summary>
public sealed record ClanSearchPage(int Page, int Pages, IReadOnlyList<ClanSummaryLine> Clans);
