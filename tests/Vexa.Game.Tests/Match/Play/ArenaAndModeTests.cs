/*
 * Checks that the arena and mode of an offline match can be read from stored preferences or a
 * name, with a playable fallback for values nobody knows.
 */
using Vexa.Game.Match.Play;
using Vexa.Match.Simulation;

namespace Vexa.Game.Tests.Match.Play;

/// <summary>The offline match's arena and mode as the preferences keep them and the options name them.</summary>
public sealed class ArenaAndModeTests
{
    /// <summary>
    /// Names are matched after trimming and without regard to case, so " HALLS " gives "halls".
    /// Mode 1 is free for all; 0 is a team match, and so are the out-of-range values 7 and -1.
    /// </summary>
    [Theory]
    [InlineData("halls", 1, "halls", MatchMode.FreeForAll)]
    [InlineData(" HALLS ", 0, "halls", MatchMode.TeamMatch)]
    [InlineData("moon", 7, "yard", MatchMode.TeamMatch)]
    [InlineData("", -1, "yard", MatchMode.TeamMatch)]
    public void A_stored_choice_is_read_back_and_an_unknown_one_falls_back(string arena, int mode, string expectedArena, MatchMode expectedMode)
    {
        using var run = new Vexa.Game.Tests.Flows.GameRun();
        var prefs = run.Preferences;
        prefs.SetText(MatchScene.ArenaKey, arena);
        prefs.SetInt(MatchScene.ModeKey, mode);

        Assert.Equal((expectedArena, expectedMode), (MatchScene.ArenaOf(run.World), MatchScene.ModeOf(run.World)));
    }

    [Fact]
    public void An_unknown_arena_name_in_the_options_plays_the_yard()
    {
        Assert.Equal(ArenaLayout.StandardName, MatchScene.LayoutOf("nowhere").Name);
        Assert.Equal(ArenaLayout.HallsName, MatchScene.LayoutOf("Halls").Name);
    }
}
