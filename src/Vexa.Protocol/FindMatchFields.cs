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

    /// <summary>
    /// The answer to a search that carried measured round trips goes on (the party fields empty for a
    /// player alone): the region played in, the player's round trip to it (the party's worst for a
    /// party; empty when not measured), and the nearer region that had no room (empty when none).
    /// A search without round trips is answered as before, without these.
    /// </summary>
    public const int Region = 8;
    public const int RegionMs = 9;
    public const int NoRoomIn = 10;
    public const int RegionCount = 11;

    /// <summary>What a player is told when no live server of their version has a free place.</summary>
    public const string NoRoom = "No match server has room right now. Please try again in a moment.";
}
