/*
 * Checks that static game settings and team palette values belong to the current world. One test
 * runs each read from a table with no world flowing in and expects a refusal naming the owner; the
 * other switches between two worlds and expects each write to stay with its own.
 */
using Vexa.Engine;
using Vexa.Template.Match;

namespace Vexa.Template.Tests.Worlds;

public sealed class WorldDataTests
{
    /// <summary>Runs <paramref name="read"/> in a flow with no current world, as a thread of the ad service would.</summary>
    private static Exception? ReadWithoutWorld(Func<object?> read)
    {
        using (ExecutionContext.SuppressFlow())
        {
            // Blocking instead of awaiting keeps the using block on one thread, which must be the
            // one that restores the suppressed flow.
            return Task.Run(() => Record.Exception(read)).GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Reads are wrapped in lambdas so that building the table touches no world data; the third
    /// value starts the expected message.
    /// </summary>
    public static TheoryData<string, Func<object?>, string> Reads => new()
    {
        { "version", () => GameSettings.GameVersion, "The game data" },
        { "weapons", () => GameSettings.AllWeapons, "The game data" },
        { "coins", () => GameSettings.VirtualCoins, "The game data" },
        { "staff", () => GameSettings.GameTeam, "The game data" },
        { "team colour", () => TeamPalette.Team1Color, "The team palette" },
        { "team name", () => TeamPalette.Team2Name, "The team palette" },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void A_read_with_no_current_world_is_refused_by_name(string what, Func<object?> read, string owner)
    {
        var refused = ReadWithoutWorld(read);

        var problem = Assert.IsType<InvalidOperationException>(refused);
        Assert.True(problem.Message == owner + " belongs to a world; make one current first.", what + ": " + problem.Message);
    }

    [Fact]
    public void A_read_in_a_world_sees_what_that_world_wrote_and_no_other()
    {
        var first = new World(makeCurrent: false);
        var second = new World(makeCurrent: false);
        using (first.MakeCurrent())
        {
            GameSettings.GameVersion = "9.9";
            TeamPalette.Team1Name = "Echo Squad";
        }

        using (second.MakeCurrent())
        {
            Assert.NotEqual("9.9", GameSettings.GameVersion);
            Assert.NotEqual("Echo Squad", TeamPalette.Team1Name);
        }
        // Re-entering the first world shows its values outlive the scope that wrote them.
        using (first.MakeCurrent())
        {
            Assert.Equal("9.9", GameSettings.GameVersion);
            Assert.Equal("Echo Squad", TeamPalette.Team1Name);
        }
    }
}
