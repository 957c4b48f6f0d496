namespace Vexa.Protocol;

/// <summary>
/// Where each value stands in the "|"-separated reply of a successful sign-in. The service writes the
/// line in this order and the game reads it by these positions.
/// </summary>
public static class SignInFields
{
    public const int Marker = 0;
    public const int LoginName = 1;
    public const int NickName = 2;
    public const int Kills = 3;
    public const int Deaths = 4;
    public const int Score = 5;
    public const int PlayTime = 6;
    public const int Role = 7;
    public const int Id = 8;
    public const int Friends = 9;
    public const int Coins = 10;
    public const int SavedAddress = 11;
    public const int SessionToken = 12;
    public const int SessionExpiry = 13;
    public const int OwnedItems = 14;

    /// <summary>A complete reply has at least this many fields.</summary>
    public const int Count = 15;

    /// <summary>
    /// A clan member's reply goes on with the clan's name and tag; a player without a clan gets the
    /// fifteen fields alone, as a peer that knows nothing of clans sends them.
    /// </summary>
    public const int ClanName = 15;

    public const int ClanTag = 16;

    public const int CountWithClan = 17;
}
