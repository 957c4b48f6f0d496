using Vexa.Game.Match.Play;

namespace Vexa.Game.Tests.Match.Play;

public class MatchOptionsTests
{
    [Theory]
    [InlineData("45", "10", 45f, 10f)]
    [InlineData(null, null, 300f, 1f)]
    [InlineData("-5", "lots", 300f, 1f)]
    [InlineData("NaN", "0", 300f, 1f)]
    public void The_environment_can_shorten_the_match_and_make_bots_lethal_and_bad_values_keep_the_defaults(
        string? seconds, string? damage, float expectedSeconds, float expectedDamage)
    {
        using var log = new LogCapture();
        var options = MatchOptions.FromEnvironment(name => name == "VEXA_MATCH_SECONDS" ? seconds : damage);

        Assert.Equal(expectedSeconds, options.TimeLimitSeconds);
        Assert.Equal(expectedDamage, options.BotDamageScale);
    }

    [Fact]
    public void The_score_limit_fits_the_sides_and_the_clock_unless_one_is_set()
    {
        Assert.Equal(10_500, new MatchOptions().ScoreLimit);
        // A match shortened for a quick try gets a limit it can still run its clock to.
        Assert.Equal(Vexa.Match.Simulation.MatchLimits.FitScoreLimit(4, 45f, 100), new MatchOptions { TimeLimitSeconds = 45f }.ScoreLimit);
        Assert.Equal(Vexa.Match.Simulation.MatchLimits.FitScoreLimit(6, 300f, 100), new MatchOptions { BotsPerTeam = 6 }.ScoreLimit);
        Assert.Equal(2000, new MatchOptions { ScoreLimit = 2000 }.ScoreLimit);
    }
}
