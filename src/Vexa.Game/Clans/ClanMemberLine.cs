namespace Vexa.Game.Clans;

/// <summary>One member on a clan's roster.</summary>
public sealed record ClanMemberLine(string Nick, ClanRole Role, int Kills, int Deaths, int Score, bool Banned);
