/*
 * Checks the arenas and modes an operator may list, from the settings through Problem, which
 * returns null when they are usable, to the Room settings that the matches get. One test loads the
 * shipped file, and the others build settings in code to try odd spelling and unknown names.
 */
using Vexa.Engine.Settings;
using Vexa.Match.Simulation;

namespace Vexa.MatchServer.Tests;

/// <summary>The operator's arenas and modes: read from the shipped file, checked, and handed to the rooms.</summary>
public sealed class RotationSettingsTests
{
    [Fact]
    public void The_shipped_file_rotates_both_arenas_in_team_matches_and_its_rooms_fit_each_modes_limit()
    {
        // The environment is given as empty so that variables set on the machine cannot change
        // what the file says.
        var assets = new SettingsAssets(SettingsAssets.DefaultResourceFolder, null, environment: static () => []);
        var settings = assets.Load<MatchServerSettings>(MatchServerSettings.AssetName)!;

        Assert.Equal(["yard", "halls"], settings.Arenas);
        Assert.Equal(["TeamMatch"], settings.Modes);
        Assert.Null(settings.Problem());
        var room = settings.Room;
        Assert.Equal(["yard", "halls"], room.Arenas);
        // Free-for-all gets a limit fitted to the room, while team matches keep the configured one
        // unchanged.
        Assert.Equal(MatchLimits.FitScoreLimit(MatchMode.FreeForAll, 12, 600f, 100), room.ScoreLimitIn(MatchMode.FreeForAll));
        Assert.Equal(settings.ScoreLimit, room.ScoreLimitIn(MatchMode.TeamMatch));
    }

    [Fact]
    public void Names_are_taken_in_any_case_and_reach_the_rooms_as_the_games_own()
    {
        // The leading space and the capitals are both removed, and the listed order is kept.
        var settings = new MatchServerSettings { Arenas = [" Halls", "YARD"], Modes = ["freeforall", "TeamMatch"] };

        Assert.Null(settings.Problem());
        Assert.Equal(["halls", "yard"], settings.Room.Arenas);
        Assert.Equal([MatchMode.FreeForAll, MatchMode.TeamMatch], settings.Room.Modes);
    }

    /// <summary>
    /// "1" is refused although .NET's enum parsing accepts numeric text. A null row stands for an
    /// empty list, unlike "", which is a list holding one empty name.
    /// </summary>
    [Theory]
    [InlineData("moon", "TeamMatch", "Arenas")]
    [InlineData("", "TeamMatch", "Arenas")]
    [InlineData("yard", "Deathmatch", "Modes")]
    [InlineData("yard", "1", "Modes")]
    [InlineData(null, "TeamMatch", "Arenas")]
    [InlineData("yard", null, "Modes")]
    public void An_arena_or_mode_the_game_has_not_is_named(string? arena, string? mode, string named)
    {
        var settings = new MatchServerSettings
        {
            Arenas = arena is null ? [] : [arena],
            Modes = mode is null ? [] : [mode],
        };
        Assert.Contains(named, settings.Problem(), StringComparison.Ordinal);
    }
}
