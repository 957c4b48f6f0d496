/*
 * Rules kills through MatchSession.Eliminate and reads the outcome back from the fighters' states,
 * the simulation's team totals, the source's kill list and the HUD texts. Fighter state and the
 * source's kill list are current as soon as Eliminate returns, while the tests run a Step before
 * they look at the feed or the HUD. Two tests leave the rig out: they build a MatchSimulation
 * themselves and look at it through a LocalMatchSource, so time and score limits and clan tags are
 * checked without any scene.
 */
using Vexa.Game.Match;
using Vexa.Game.Match.Play;
using Vexa.Game.Match.Screen;
using Vexa.Match;
using Vexa.Match.Simulation;
using Vexa.Template;
using Vexa.Template.Match;

namespace Vexa.Game.Tests.Match.Play;

/// <summary>The offline match scored by its simulation alone, and its kills as the one kill feed shows them.</summary>
public sealed class MatchScoringTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each InlineData row, so no score
    /// carries over from one case to the next.
    /// </summary>
    private readonly MatchPlayRig _rig = new(frozen: true);

    public void Dispose() => _rig.Dispose();

    private MatchSession Session => _rig.Session;

    [Fact]
    public void A_kill_counts_once_even_when_ruled_twice()
    {
        var killer = _rig.Player;
        var victim = _rig.Bot(Team.Team2);

        Assert.True(Session.Eliminate(victim, killer));
        // The second ruling on the same victim must return false and leave kills, deaths, score
        // and feed at one kill's worth.
        Assert.False(Session.Eliminate(victim, killer));
        _rig.Step();

        Assert.Equal(1, Session.StateOf(killer)!.Kills);
        Assert.Equal(1, Session.StateOf(victim)!.Deaths);
        Assert.Equal(_rig.Options.ScorePerKill, Session.Sim.Team1Score);
        Assert.Single(Session.Screen.Feed.Lines);
        // The invariant culture keeps the expected digits independent of the machine that runs the
        // test.
        Assert.Equal(_rig.Options.ScorePerKill.ToString(System.Globalization.CultureInfo.InvariantCulture), Session.Hud.Team1ScoreText.Text);
    }

    /// <summary>
    /// A kill scores 100 and a head shot adds 50, so the rows expect 150 and 100; both rest on the
    /// rig's default options.
    /// </summary>
    [Theory]
    [InlineData(true, 150)]
    [InlineData(false, 100)]
    public void The_feed_line_names_killer_weapon_and_victim_in_team_colours_and_a_head_shot_scores_the_bonus(bool head, int score)
    {
        var bot = _rig.Bot(Team.Team2);
        Session.Eliminate(bot, _rig.Player, head);
        _rig.Step();

        var line = Session.Hud.FeedLines[0].Text;
        var gun = GameSettings.GetWeapon(_rig.Player.Weapon!.GunId).Name;
        // The head-shot mark brings its own leading space, so without it exactly one space is left
        // between the bracket and the victim's colour tag.
        Assert.Equal(
            $"<color={TeamPalette.Team1Color.ToHex()}>{_rig.Player.DisplayName}</color> [{gun}]{(head ? " HeadShot!" : "")} <color={TeamPalette.Team2Color.ToHex()}>{bot.DisplayName}</color>",
            line);
        Assert.Equal(score, Session.StateOf(_rig.Player)!.Score);
    }

    [Fact]
    public void A_killer_who_fell_before_the_shot_landed_is_marked_in_the_feed()
    {
        var bot = _rig.Bot(Team.Team2);
        // The bot has to fall first: its later kill then gets "(die)" after its name. The mark is
        // part of the source's kill entry, so no Step is needed to see it.
        Session.Eliminate(bot, _rig.Player);

        Session.Eliminate(_rig.Player, bot);

        Assert.Equal(bot.DisplayName + "(die)", Session.Source.Kills[^1].KillerName);
    }

    [Fact]
    public void A_death_nobody_caused_scores_nobody_and_the_feed_says_how_the_fighter_fell()
    {
        // The head-shot flag is passed on purpose together with a null killer; the kill entry must
        // drop it and read false.
        Session.Eliminate(_rig.Player, null, headShot: true);
        _rig.Step();

        var kill = Assert.Single(Session.Source.Kills);
        Assert.False(kill.HasKiller);
        Assert.False(kill.HeadShot);
        Assert.Equal(0, Session.Sim.Team1Score + Session.Sim.Team2Score);
        Assert.Equal(1, Session.StateOf(_rig.Player)!.Deaths);
        Assert.EndsWith(_rig.Player.DisplayName + "</color> " + vx_GameTexts.DeathByFall, Session.Hud.FeedLines[0].Text, StringComparison.Ordinal);
        // The kill camera names nobody; its line counts down to the respawn.
        Assert.True(Session.Hud.KillCam.Owner.IsActive);
        Assert.Equal(string.Empty, Session.Hud.KillCam.KillerNameText!.Text);
        Assert.StartsWith("RESPAWN IN:", Session.Hud.RespawnText.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// At 299 of 300 seconds one second is left, which is 60 steps; at 300 the clock ends the
    /// match. In the last row time is far from up, and twenty kills at 100 each reach the score
    /// limit of 2000.
    /// </summary>
    [Theory]
    [InlineData(299f, 0, false)]
    [InlineData(300f, 0, true)]
    [InlineData(10f, 20, true)]
    public void The_simulation_alone_ends_the_match_at_the_time_or_the_score_limit(float seconds, int kills, bool over)
    {
        var sim = new MatchSimulation(new MatchSimSettings { Seed = 1, TimeLimitSeconds = 300f, ScoreLimit = 2000 });
        var arsenal = new[] { WeaponStats.From(GameSettings.GetWeapon(0), 0) };
        var a = sim.AddFighter("A", Team.Team1, isBot: false, arsenal);
        var b = sim.AddFighter("B", Team.Team2, isBot: false, arsenal);
        for (var i = 0; i < kills; i++)
        {
            // A fallen fighter cannot be ruled dead again, so the victim has to stand up before
            // each kill for all of them to score.
            sim.RespawnNow(b.Id);
            sim.Eliminate(b.Id, a.Id);
        }
        // Rounding before the cast keeps a product that lands just under a whole number from
        // losing a step.
        var steps = (int)MathF.Round(seconds * MatchSimulation.StepsPerSecond);
        for (var i = 0; i < steps && !sim.IsOver; i++)
            sim.Step();

        Assert.Equal(over, sim.IsOver);
        var source = new LocalMatchSource(sim, a.Id);
        Assert.Equal(over ? MatchSourceState.Over : MatchSourceState.Playing, source.State);
        // StepsLeft is compared only in the rows decided by time, since a match ended by score
        // still has time on its clock.
        if (kills == 0)
            Assert.Equal(over ? 0 : 60, source.StepsLeft);
    }

    [Fact]
    public void Offline_the_players_own_fighter_carries_their_clan_tag_and_the_bots_none()
    {
        var sim = new MatchSimulation(new MatchSimSettings { Seed = 1, TimeLimitSeconds = 300f });
        var arsenal = new[] { WeaponStats.From(GameSettings.GetWeapon(0), 0) };
        var a = sim.AddFighter("A", Team.Team1, isBot: false, arsenal);
        var b = sim.AddFighter("B", Team.Team2, isBot: true, arsenal);
        var source = new LocalMatchSource(sim, a.Id) { OwnTag = "OWL" };

        // Fighters is read only after a Refresh; OwnTag goes to the fighter whose id the source
        // was built with.
        source.Refresh();

        Assert.Equal("OWL", source.Fighters.Single(f => f.Id == a.Id).Tag);
        Assert.Equal(string.Empty, source.Fighters.Single(f => f.Id == b.Id).Tag);
    }

    [Fact]
    public void The_clock_counts_down_the_simulation_steps_left()
    {
        _rig.StepSeconds(2f);

        // A second that has begun counts as whole: 118.5 seconds left round up to 119 and show as
        // "1:59".
        var left = (int)MathF.Ceiling(Session.Source.StepsLeft / (float)MatchSimulation.StepsPerSecond);
        Assert.Equal($"{left / 60}:{left % 60:00}", Session.Hud.ClockText.Text);
        Assert.Equal((int)MathF.Round(_rig.Options.TimeLimitSeconds) - 2, left);
    }

    [Fact]
    public void A_local_match_has_no_latency_line()
    {
        _rig.Step();

        Assert.Null(Session.Source.Network);
        Assert.False(Session.Hud.NetworkText.Owner.IsActive);
        Assert.StartsWith("Playing as " + _rig.Player.DisplayName + " for ", Session.Hud.StatusText.Text, StringComparison.Ordinal);
    }
}
