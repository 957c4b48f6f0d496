namespace Vexa.Match.Wire;

/// <summary>
/// One place of the match: the fighter in it, their name and team, whether a person plays it, and
/// that person's clan tag (empty for a bot and for a player without a clan).
/// </summary>
public sealed record RosterEntry(int FighterId, string Name, Team Team, bool IsBot, bool IsConnected, string Tag = "");
