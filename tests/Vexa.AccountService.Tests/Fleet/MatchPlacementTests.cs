/*
 * Checks the rule that picks a server and a match for a player, by running one theory over a table
 * of live servers. Each row goes through MatchPlacement.Choose with game version 2.4.1, and the
 * chosen server name and match id are compared as a pair.
 */
using Vexa.AccountService.Storage;

namespace Vexa.AccountService.Tests.Fleet;

public sealed class MatchPlacementTests
{
    /// <summary>
    /// All servers hold 32 places and differ only in name, free places, version and matches. A
    /// RunningMatch gives its id, its players and its free places: ("m2", 14, 2) is 14 in, 2 free.
    /// </summary>
    private static MatchServerBeat Server(string name, int free, string version = "2.4.1", params RunningMatch[] matches) =>
        new(name, name + ".example", 27015, version, 32, free, matches);

    public static TheoryData<string, MatchServerBeat[], string?, string?> Cases => new()
    {
        // case, live servers, server expected, match expected ("" = start a new one, null = nowhere)
        { "nobody beats", [], null, null },
        { "a running match with room beats an empty server", [Server("a", 30), Server("b", 10, "2.4.1", new RunningMatch("m1", 6, 10))], "b", "m1" },
        { "the fullest match with room first", [Server("a", 8, "2.4.1", new RunningMatch("m1", 4, 4), new RunningMatch("m2", 14, 2)), Server("b", 20, "2.4.1", new RunningMatch("m3", 10, 6))], "a", "m2" },
        { "a full match is passed over", [Server("a", 0, "2.4.1", new RunningMatch("full", 16, 0)), Server("b", 32)], "b", "" },
        { "no match with room: the least-loaded server", [Server("a", 10), Server("b", 25), Server("c", 12)], "b", "" },
        { "another game version is never chosen", [Server("old", 32, "2.3.0", new RunningMatch("m1", 10, 6)), Server("new", 4)], "new", "" },
        { "only other versions: nowhere", [Server("old", 32, "2.3.0")], null, null },
        { "a server with no free place at all: nowhere", [Server("a", 0)], null, null },
        { "equal servers: the one named first", [Server("zulu", 16), Server("alpha", 16)], "alpha", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_player_is_sent_to_room_in_a_running_match_before_a_new_one(string what, MatchServerBeat[] live, string? server, string? match)
    {
        // When nothing is chosen, both halves of the pair below are null, which a row for a new
        // match does not equal.
        var chosen = MatchPlacement.Choose(live, "2.4.1");

        Assert.True((chosen?.Server.Name, chosen?.MatchId) == (server, match), what + ": got " + chosen?.Server.Name + "/" + chosen?.MatchId);
    }
}
