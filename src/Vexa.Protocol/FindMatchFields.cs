namespace Vexa.Protocol;

/// <summary>
/// The "|"-separated answer to a player looking for a match: the marker, the server's address and
/// UDP port, the match to join (empty: the server starts one) and the ticket made out to that server.
/// </summary>
public static class FindMatchFields
{
    public const int Marker = 0;
    public const int Address = 1;
    public const int Port = 2;
    public const int MatchId = 3;
    public const int Ticket = 4;

    public const int Count = 5;

    /// <summary>A party member's reply goes on: "party" marker, the party's number and its size.</summary>
    public const int PartyMarker = 5;
    public const int PartyId = 6;
    public const int PartySize = 7;
    public const int PartyCount = 8;

    /// <summary>What a player is told when no live server of their version has a free place.</summary>
    public const string NoRoom = "No match server has room right now. Please try again in a moment.";
}
