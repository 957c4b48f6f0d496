namespace Vexa.Match.Wire;

/// <summary>One place of the match: the fighter in it, their name and team, and whether a person plays it.</summary>
public sealed record RosterEntry(int FighterId, string Name, Team Team, bool IsBot, bool IsConnected);
