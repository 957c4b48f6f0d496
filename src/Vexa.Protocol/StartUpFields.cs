namespace Vexa.Protocol;

/// <summary>Where each value stands in the "|"-separated start-up reply: the caller's address, then the current game version.</summary>
public static class StartUpFields
{
    public const int Address = 0;
    public const int GameVersion = 1;

    /// <summary>A reply with the version has at least this many fields.</summary>
    public const int Count = 2;
}
