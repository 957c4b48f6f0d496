namespace Vexa.Protocol;

/// <summary>Where each value stands in the "|"-separated answer about a player's open ticket.</summary>
public static class TicketFields
{
    public const int Marker = 0;
    public const int Message = 1;
    public const int Reply = 2;
    public const int Id = 3;

    /// <summary>An open-ticket answer has at least this many fields.</summary>
    public const int Count = 4;
}
