namespace Vexa.Protocol;

/// <summary>
/// Where each value stands in one "|"-separated line of the ranking reply; the service writes the
/// lines in this order and the board reads them by these positions.
/// </summary>
public static class RankingFields
{
    public const int LoginName = 0;
    public const int NickName = 1;
    public const int Kills = 2;
    public const int Deaths = 3;
    public const int Score = 4;
    public const int Role = 5;

    /// <summary>A player line needs at least this many fields.</summary>
    public const int Count = 6;
}
