/*
 * Checks where a match gets its time limit, bot damage, score limit and developer menu.
 * RunSettings.FromEnvironment reads text through a lookup passed to it, so no real environment
 * variable is touched, and MatchOptions.From turns the result into match options. Settings can
 * also be attached to a world with RunSettings.Use, and are then read back through that world.
 */
using Vexa.Engine;
using Vexa.Game.Match.Play;
using Vexa.Game.Scenes;
using Vexa.Game.Setup;

namespace Vexa.Game.Tests.Match.Play;

public class MatchOptionsTests
{
    /// <summary>
    /// Negative numbers, words, NaN and, for damage, zero fall back to the defaults of 300 seconds
    /// and a scale of 1, just as a missing value does.
    /// </summary>
    [Theory]
    [InlineData("45", "10", 45f, 10f)]
    [InlineData(null, null, 300f, 1f)]
    [InlineData("-5", "lots", 300f, 1f)]
    [InlineData("NaN", "0", 300f, 1f)]
    public void The_environment_can_shorten_the_match_and_make_bots_lethal_and_bad_values_keep_the_defaults(
        string? seconds, string? damage, float expectedSeconds, float expectedDamage)
    {
        using var log = new LogCapture();
        var settings = RunSettings.FromEnvironment(name => name == RunSettings.MatchSecondsVariable ? seconds : damage);
        var options = MatchOptions.From(settings);

        Assert.Equal(expectedSeconds, options.TimeLimitSeconds);
        Assert.Equal(expectedDamage, options.BotDamageScale);
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("yes", false)]
    [InlineData(null, false)]
    public void The_developer_menu_is_on_only_for_exactly_one(string? value, bool on) =>
        Assert.Equal(on, RunSettings.FromEnvironment(name => name == RunSettings.DeveloperMenuVariable ? value : null).DeveloperMenu);

    [Fact]
    public void A_world_takes_its_match_and_menu_from_the_settings_its_run_was_given_not_from_the_environment()
    {
        var world = new World(makeCurrent: false);
        using (world.MakeCurrent())
        {
            RunSettings.Use(world, new RunSettings { MatchSeconds = 75f, BotDamage = 100f, DeveloperMenu = true });

            Assert.Equal(75f, MatchOptions.Of(world).TimeLimitSeconds);
            // Current and Allowed take no world and go by the current one, so they have to be read
            // inside the using block.
            Assert.Equal(100f, MatchOptions.Current.BotDamageScale);
            Assert.True(DeveloperMenu.Allowed);
        }
        var plain = new World(makeCurrent: false);
        // A world that was given no settings gets the default match and no developer menu, even
        // though another world has its own.
        Assert.Equal(new MatchOptions().TimeLimitSeconds, MatchOptions.Of(plain).TimeLimitSeconds);
        Assert.False(RunSettings.Of(plain).DeveloperMenu);
        world.Shutdown();
        plain.Shutdown();
    }

    [Fact]
    public void The_score_limit_fits_the_sides_and_the_clock_unless_one_is_set()
    {
        // Left unset, the limit is worked out from the bots per team, the seconds and the points
        // per kill. The cases below change one input at a time, and a limit set by hand is kept as
        // it is.
        Assert.Equal(10_500, new MatchOptions().ScoreLimit);
        // A match shortened for a quick try gets a limit it can still run its clock to.
        Assert.Equal(Vexa.Match.Simulation.MatchLimits.FitScoreLimit(4, 45f, 100), new MatchOptions { TimeLimitSeconds = 45f }.ScoreLimit);
        Assert.Equal(Vexa.Match.Simulation.MatchLimits.FitScoreLimit(6, 300f, 100), new MatchOptions { BotsPerTeam = 6 }.ScoreLimit);
        Assert.Equal(2000, new MatchOptions { ScoreLimit = 2000 }.ScoreLimit);
    }
}
