/*
 * Checks the kill feed by itself, without a HUD: which kills it lists at a given match step, when
 * its version changes, and how names are written into a line. The feed tests pass a hand-made kill
 * list, oldest first, and the current step to Update, then read Lines or Version; time enters only
 * as that step number.
 */
using Vexa.Game.Match.Screen;
using Vexa.Match;
using Vexa.Template.Match;

namespace Vexa.Game.Tests.Match.Screens;

public sealed class MatchFeedTests : IDisposable
{
    // The feed colours names from the team palette, which belongs to the running world.
    private readonly IDisposable _world = new Vexa.Engine.World(makeCurrent: false).MakeCurrent();

    public void Dispose() => _world.Dispose();

    private static MatchKill Kill(int step, string killer = "Ace", string victim = "Bob") =>
        new(step, 1, killer, Team.Team1, 2, victim, Team.Team2, 0, false);

    [Fact]
    public void The_feed_keeps_the_newest_five_first_and_each_line_goes_six_seconds_of_match_steps_after_its_kill()
    {
        var kills = Enumerable.Range(0, 7).Select(i => Kill(i * 10, "K" + i)).ToList();
        var feed = new MatchFeed();

        // Seven kills at steps 0 to 60 leave K6 to K2. K2 fell at step 20, so it is still listed
        // at 20 + Steps - 1 and gone one step later.
        feed.Update(kills, 60);

        Assert.Equal(["K6", "K5", "K4", "K3", "K2"], feed.Lines.Select(l => l.KillerName));
        feed.Update(kills, 20 + MatchFeed.Steps - 1);
        Assert.Equal(5, feed.Lines.Count);
        feed.Update(kills, 20 + MatchFeed.Steps);
        Assert.Equal(["K6", "K5", "K4", "K3"], feed.Lines.Select(l => l.KillerName));
        feed.Update(kills, 60 + MatchFeed.Steps);
        Assert.Empty(feed.Lines);
    }

    [Fact]
    public void A_clock_that_stands_still_keeps_the_lines_and_a_quiet_update_changes_nothing()
    {
        var kills = new List<MatchKill> { Kill(100) };
        var feed = new MatchFeed();
        feed.Update(kills, 100);
        var version = feed.Version;

        for (var i = 0; i < 1000; i++)
            feed.Update(kills, 150);

        Assert.Single(feed.Lines);
        // No line came or went in the repeated updates, so the version must not move.
        Assert.Equal(version, feed.Version);
    }

    [Theory]
    [InlineData("<b>Ace</b>", "\u2039b>Ace\u2039/b>")]
    [InlineData("<color=#FF0000>X", "\u2039color=#FF0000>X")]
    [InlineData("Plain", "Plain")]
    public void A_name_is_shown_as_typed_never_as_markup(string name, string shown)
    {
        var line = MatchFeed.LineOf(Kill(0, killer: name));

        // Replacing the opening bracket is enough to stop a tag from starting, so the closing one
        // stays as typed.
        Assert.Contains(">" + shown + "</color>", line, StringComparison.Ordinal);
        Assert.Equal(shown, MatchFeed.Plain(name));
    }
}
