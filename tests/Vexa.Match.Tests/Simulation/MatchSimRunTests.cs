/*
 * Covers the command line and the results of MatchSimRun. Parse turns arguments into options or
 * reports what is wrong, SettingsFor turns options into match settings, and Play runs a match and
 * returns its tally.
 */
using Vexa.Match.Simulation;

namespace Vexa.Match.Tests.Simulation;

public sealed class MatchSimRunTests
{
    /// <summary>
    /// A bad option makes Parse return null, so there are no options to play with, and the message
    /// goes to the given writer. An option that lacks its value gets the same message as an unknown
    /// one.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--seeds", "1,x" }, "\"x\" is not a seed")]
    [InlineData(new[] { "--seconds", "-3" }, "\"-3\" is not a number of seconds")]
    [InlineData(new[] { "--bots", "40" }, "1 to 16")]
    [InlineData(new[] { "--difficulty", "brutal" }, "easy, normal, hard")]
    [InlineData(new[] { "--score-limit", "-1" }, "\"-1\" is not a score limit")]
    [InlineData(new[] { "--mode", "duel" }, "\"duel\" is not a mode (team, ffa)")]
    [InlineData(new[] { "--arena", "moon" }, "\"moon\" is not an arena (yard, halls)")]
    [InlineData(new[] { "--seeds" }, "Unknown or incomplete option \"--seeds\"")]
    [InlineData(new[] { "--fast" }, "Unknown or incomplete option \"--fast\"")]
    public void Bad_options_are_named_and_nothing_runs(string[] args, string message)
    {
        var errors = new StringWriter();
        Assert.Null(MatchSimRun.Parse(args, errors));
        Assert.Contains(message, errors.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Options_are_read_and_ten_seeds_are_played_when_none_are_given()
    {
        var options = MatchSimRun.Parse(["--seconds", "20", "--bots", "2", "--difficulty", "HARD"], TextWriter.Null)!;
        Assert.Equal(Enumerable.Range(1, 10), options.Seeds);
        // The difficulty is matched without regard to case, as HARD shows.
        Assert.Equal((20f, 2, BotDifficulty.Hard), (options.Seconds, options.BotsPerTeam, options.Difficulty));
        Assert.Equal([BotDifficulty.Hard], options.Difficulties);
        // Null means the option was not given, which is different from a given zero.
        Assert.Null(options.ScoreLimit);
    }

    /// <summary>
    /// Zero becomes int.MaxValue, a limit out of reach. With the option left out, the limit is the
    /// fitted one for 4 a side and 300 seconds, which is 10,500.
    /// </summary>
    [Fact]
    public void All_three_difficulties_are_played_when_none_is_named_and_a_zero_limit_means_none()
    {
        var options = MatchSimRun.Parse(["--score-limit", "0"], TextWriter.Null)!;
        Assert.Equal([BotDifficulty.Easy, BotDifficulty.Normal, BotDifficulty.Hard], options.Difficulties);
        Assert.Equal(int.MaxValue, MatchSimRun.SettingsFor(1, options, BotDifficulty.Normal).ScoreLimit);
        var shipped = MatchSimRun.Parse([], TextWriter.Null)!;
        Assert.Equal(MatchLimits.FitScoreLimit(4, 300f, 100), MatchSimRun.SettingsFor(1, shipped, BotDifficulty.Normal).ScoreLimit);
    }

    [Fact]
    public void A_short_bot_match_has_kills_on_both_sides_and_none_on_a_fresh_spawn_or_inside_a_solid()
    {
        var tally = MatchSimRun.Play(4, new MatchSimRun.Options { Seconds = 90f, BotsPerTeam = 3 });
        Assert.Equal(0, tally.InsideSolid);
        Assert.Equal(0, tally.SpawnKills);
        Assert.True(tally.Team1Kills > 0 && tally.Team2Kills > 0, $"{tally.Team1Kills} to {tally.Team2Kills}");
        // An average of more than 50 m a bot rules out a match in which they stand still.
        Assert.True(tally.Walked / tally.Bots > 50, $"bots walked {tally.Walked / tally.Bots:0} m each");
        Assert.StartsWith("| 4 | 0 | 0 |", tally.Row("4"), StringComparison.Ordinal);
    }
}
