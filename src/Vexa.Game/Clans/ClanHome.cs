namespace Vexa.Game.Clans;

/// <summary>The player's own clan, or, without one, the clans they asked to join.</summary>
public sealed record ClanHome(ClanPage? Clan, IReadOnlyList<ClanSummaryLine> Asked);
