/*
 * Checks how MatchRules scores kills, fills the kill feed and decides that a match is over. Kills
 * are reported straight to RecordKill with a time chosen by the test, and the results are read
 * from the stats, team scores and feed. The world is not stepped here, so bots get no chance to
 * fight and add kills of their own. The fighters' alive or dead state matters too, because a dead
 * victim cannot be killed again until revived.
 */
using Vexa.Game.Match;
using Vexa.Game.Match.Play;
using Vexa.Match;
using Vexa.Template.Match;

namespace Vexa.Game.Tests.Match.Play;

public sealed class MatchRulesTests : IDisposable
{
    private readonly MatchPlayRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private MatchRules Rules => _rig.Session.Rules;

    [Fact]
    public void A_kill_counts_once_even_when_reported_twice()
    {
        var killer = _rig.Player;
        var victim = _rig.Bot(Team.Team2);

        Assert.True(Rules.RecordKill(killer, victim, 0, headShot: false, now: 1f));
        // The first call leaves the victim dead, so the repeat is refused and changes neither
        // stats, team score nor feed.
        Assert.False(Rules.RecordKill(killer, victim, 0, headShot: false, now: 1f));

        Assert.Equal(1, Rules.StatsOf(killer.DisplayName).Kills);
        Assert.Equal(1, Rules.StatsOf(victim.DisplayName).Deaths);
        Assert.Equal(_rig.Options.ScorePerKill, Rules.Team1Score);
        Assert.Single(Rules.Feed);
    }

    /// <summary>
    /// A plain kill is worth 100 points, and a head shot adds 50 to make 150.
    /// </summary>
    [Theory]
    [InlineData(true, "HeadShot!", 150)]
    [InlineData(false, "Killed", 100)]
    public void The_kill_feed_names_the_kind_of_kill_and_a_head_shot_scores_the_bonus(bool head, string message, int score)
    {
        Rules.RecordKill(_rig.Player, _rig.Bot(Team.Team2), 4, head, now: 2f);

        var entry = Assert.Single(Rules.Feed);
        Assert.Equal(message, entry.Message);
        Assert.Equal(head, entry.HeadShot);
        Assert.Equal(4, entry.GunID);
        Assert.Equal(TeamPalette.GetTeamColor(Team.Team1), entry.KillerColor);
        Assert.Equal(KillFeedMessageType.WeaponKillEvent, entry.messageType);
        Assert.Equal(score, Rules.StatsOf(_rig.Player.DisplayName).Score);
    }

    [Fact]
    public void A_killer_who_fell_before_the_shot_landed_is_marked_in_the_feed()
    {
        var bot = _rig.Bot(Team.Team2);
        Rules.RecordKill(_rig.Player, bot, 0, false, 1f);

        Rules.RecordKill(bot, _rig.Player, 0, false, 1f);

        // The newest line comes first, so index 0 is the dead bot's kill, and the suffix is added
        // to its name there.
        Assert.Equal(bot.DisplayName + "(die)", Rules.Feed[0].Killer);
    }

    [Fact]
    public void A_death_without_a_killer_is_a_suicide_that_scores_nobody()
    {
        // The head shot flag is passed as true on purpose: without a killer the entry must still
        // show it as false.
        Rules.RecordKill(null, _rig.Player, 0, headShot: true, now: 1f);

        Assert.Equal(vx_GameTexts.CommittedSuicide, Rules.Feed[0].Message);
        Assert.False(Rules.Feed[0].HeadShot);
        Assert.Equal(0, Rules.Team1Score + Rules.Team2Score);
        Assert.Equal(1, Rules.StatsOf(_rig.Player.DisplayName).Deaths);
    }

    [Fact]
    public void Feed_lines_expire_and_the_feed_keeps_only_the_newest()
    {
        foreach (var bot in _rig.Session.Fighters.Where(f => !f.IsPlayer))
            Rules.RecordKill(_rig.Player, bot, 0, false, 1f);
        // Without reviving them, the second round of kills would be refused and the feed would
        // gain no lines from it.
        foreach (var bot in _rig.Session.Fighters.Where(f => !f.IsPlayer))
            bot.Revive();
        foreach (var bot in _rig.Session.Fighters.Where(f => !f.IsPlayer))
            Rules.RecordKill(_rig.Player, bot, 0, false, 1f);

        Assert.Equal(MatchRules.FeedLength, Rules.Feed.Count);
        // A line is gone once exactly FeedSeconds have passed, so the boundary itself counts as
        // expired.
        Rules.ExpireFeed(1f + MatchRules.FeedSeconds);
        Assert.Empty(Rules.Feed);
    }

    /// <summary>
    /// Both limits are inclusive: 300 of 300 seconds ends the match, and so do 20 kills at 100
    /// points, which reach 2000 after ten seconds.
    /// </summary>
    [Theory]
    [InlineData(299f, 0, false)]
    [InlineData(300f, 0, true)]
    [InlineData(10f, 20, true)]
    public void The_match_is_over_at_the_time_or_the_score_limit(float elapsed, int kills, bool over)
    {
        var options = new MatchOptions { TimeLimitSeconds = 300f, ScoreLimit = 2000 };
        // Uses its own rules with a known score limit instead of the rig's; the rig just supplies
        // the fighters.
        var rules = new MatchRules(options);
        var bot = _rig.Bot(Team.Team2);
        for (var i = 0; i < kills; i++)
        {
            bot.Revive();
            rules.RecordKill(_rig.Player, bot, 0, false, 0f);
        }

        Assert.Equal(over, rules.IsOver(elapsed));
    }
}
