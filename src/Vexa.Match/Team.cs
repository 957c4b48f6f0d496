namespace Vexa.Match;

/// <summary>The sides of a match. <see cref="None"/> and <see cref="All"/> are for free-for-all and for "everyone".</summary>
public enum Team
{
    None = 0,
    Team1 = 1,
    Team2 = 2,
    All = 3,
}
