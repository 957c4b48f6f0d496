namespace Vexa.Game.Clans;

/// <summary>A clan in a search, in the ranking or among the player's own requests (these carry no counts).</summary>
public sealed record ClanSummaryLine(int Id, string Name, string Tag, int Members, bool Open, long Score);
