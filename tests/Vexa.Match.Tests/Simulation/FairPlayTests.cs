/*
 * Checks that a match is fair to play: the score limit leaves the clock to end it, fighters
 * respawn out of enemy sight, bots keep off the enemy's spawn rows, and harder bots kill sooner.
 * The respawn tests place fighters by hand in a simulation from Empty and judge visibility with
 * Sees. The bot tests let BotMatch or MatchSimRun play from fixed seeds, then assert on the counts
 * and shares that come out.
 */
using System.Numerics;
using Vexa.Match.Room;
using Vexa.Match.Simulation;

namespace Vexa.Match.Tests.Simulation;

public sealed class FairPlayTests
{
    private static readonly WeaponStats Rifle = new(4, "Rifle", GunType.Machinegun, 30f, 6, 120, 120f, 30, true, 0f, 0f, 0f, 0f, 1);

    /// <summary>
    /// A million seconds is over eleven days of match time, so neither limit ends the match during
    /// a test's few seconds of steps.
    /// </summary>
    private static MatchSimulation Empty() => new(new MatchSimSettings { Seed = 1, TimeLimitSeconds = 1e6f, ScoreLimit = int.MaxValue });

    /// <summary>
    /// Casts two rays from the watcher's eyes, to eye height and to 1.2 m above the feet, and one
    /// clear ray is enough. A fighter whose head is covered but whose chest shows therefore counts
    /// as seen.
    /// </summary>
    private static bool Sees(MatchSimulation sim, FighterState watcher, Vector3 feet) =>
        sim.LineOfSight(watcher.Eyes, feet + new Vector3(0f, FighterState.EyeHeight, 0f)) || sim.LineOfSight(watcher.Eyes, feet + new Vector3(0f, 1.2f, 0f));

    /// <summary>
    /// The first three results are fighters × seconds × points per kill × 0.0875: 4 × 300 × 100 ×
    /// 0.0875 = 10,500. The same sum gives 262.5 for the fourth case and no number for the last,
    /// and both must come out as 1,000.
    /// </summary>
    [Theory]
    [InlineData(4, 300f, 100, 10_500)]
    [InlineData(12, 600f, 100, 63_000)]
    [InlineData(8, 300f, 100, 21_000)]
    [InlineData(1, 30f, 100, 1_000)]
    [InlineData(0, float.NaN, 0, 1_000)]
    public void The_fitted_score_limit_grows_with_the_sides_and_the_clock(int fighters, float seconds, int perKill, int expected) =>
        Assert.Equal(expected, MatchLimits.FitScoreLimit(fighters, seconds, perKill));

    /// <summary>
    /// The limit is worked out from the room's other settings, with 12 a side and 600 seconds as
    /// the defaults. Zero counts as not set, so it gives the fitted limit and not a match that ends
    /// at once.
    /// </summary>
    [Fact]
    public void A_room_fits_its_limit_unless_one_is_set()
    {
        Assert.Equal(MatchLimits.FitScoreLimit(12, 600f, 100), new RoomSettings().ScoreLimit);
        Assert.Equal(MatchLimits.FitScoreLimit(4, 120f, 100), new RoomSettings { FightersPerTeam = 4, MatchSeconds = 120f }.ScoreLimit);
        Assert.Equal(5000, new RoomSettings { ScoreLimit = 5000 }.ScoreLimit);
        Assert.Equal(MatchLimits.FitScoreLimit(12, 600f, 100), new RoomSettings { ScoreLimit = 0 }.ScoreLimit);
    }

    [Theory]
    [InlineData(BotDifficulty.Hard, 4, 1)]
    [InlineData(BotDifficulty.Hard, 4, 2)]
    [InlineData(BotDifficulty.Hard, 12, 3)]
    public void With_the_fitted_limit_a_bot_match_runs_to_its_clock(BotDifficulty difficulty, int bots, int seed)
    {
        var options = new MatchSimRun.Options { Seconds = 120f, BotsPerTeam = bots, Difficulty = difficulty };
        var tally = MatchSimRun.Play(seed, options);
        // Lasted is a share of the clock, so 0.8 of 120 seconds lets the score end the match no
        // sooner than 96 seconds.
        Assert.True(tally.Lasted >= 0.8, $"lasted {tally.Lasted:P0} of the clock");
        // A match in which nobody fights would also run to its clock, so kills are required too.
        Assert.True(tally.Kills > 0);
    }

    [Fact]
    public void A_fighter_never_comes_back_in_sight_of_the_enemy_who_killed_it()
    {
        var sim = Empty();
        var victim = sim.AddFighter("Victim", Team.Team1, isBot: false, [Rifle]);
        var killer = sim.AddFighter("Killer", Team.Team2, isBot: false, [Rifle]);
        // On the deck, the killer overlooks most of team 1's rows, not all of them.
        sim.Place(killer.Id, new Vector3(0f, 3.001f, 2.5f), 180f);
        var seen = sim.Layout.Team1Spawns.Count(p => Sees(sim, killer, p));
        // The killer must see at least one spawn point and miss at least one. Otherwise the
        // respawn would be out of sight whatever the rule did, or could not be on these rows at
        // all.
        Assert.InRange(seen, 1, sim.Layout.Team1Spawns.Count - 1);
        Assert.True(sim.Eliminate(victim.Id, killer.Id));
        // Waits for the ordinary respawn delay, giving up after five seconds so that a fighter who
        // never returns fails the next assertion instead of hanging the test.
        for (var i = 0; i < 5 * MatchSimulation.StepsPerSecond && !victim.IsAlive; i++)
            sim.Step();
        Assert.True(victim.IsAlive);
        Assert.False(Sees(sim, killer, victim.Position), $"came back in the killer's sight at {victim.Position}");
    }

    [Fact]
    public void When_the_enemy_stands_on_the_teams_rows_a_fighter_comes_back_elsewhere_out_of_sight()
    {
        var sim = Empty();
        var victim = sim.AddFighter("Victim", Team.Team1, isBot: false, [Rifle]);
        var others = new List<FighterState>();
        // Three enemies spread along team 1's rows see every one of them.
        foreach (var x in (ReadOnlySpan<float>)[-12f, 0f, 12f])
        {
            var enemy = sim.AddFighter("Enemy", Team.Team2, isBot: false, [Rifle]);
            sim.Place(enemy.Id, new Vector3(x, 0f, ArenaLayout.HalfSize - 4f), 0f);
            others.Add(enemy);
        }
        // Confirms the setup: with every point of the row watched, only a spot off the row can
        // satisfy the assertions below.
        Assert.All(sim.Layout.Team1Spawns, p => Assert.Contains(others, e => Sees(sim, e, p)));
        Assert.True(sim.RespawnNow(victim.Id));
        Assert.DoesNotContain(others, e => Sees(sim, e, victim.Position));
        Assert.DoesNotContain(victim.Position, sim.Layout.Team1Spawns);
    }

    [Fact]
    public void Bots_do_not_wait_at_the_enemys_spawn_rows()
    {
        var sim = BotMatch.Create(new MatchSimSettings { Seed = 6, TimeLimitSeconds = 120f, ScoreLimit = int.MaxValue, Difficulty = BotDifficulty.Hard }, 4, ShippedGuns.Create());
        long alive = 0, atRows = 0;
        while (!sim.IsOver)
        {
            sim.Step();
            foreach (var f in sim.Fighters)
            {
                if (!f.IsAlive)
                    continue;
                alive++;
                var rows = sim.Layout.SpawnsOf(f.Team == Team.Team1 ? Team.Team2 : Team.Team1);
                // The distance is compared squared, so 9 means 3 m, and the fighter's height is
                // dropped so that a jump does not take it out of range.
                if (rows.Any(p => Vector3.DistanceSquared(p, f.Position with { Y = 0f }) < 9f))
                    atRows++;
            }
        }
        // Both counters count one fighter for one step, and the limit is a fiftieth, or 2 percent,
        // of the living total.
        Assert.True(atRows < alive / 50, $"{atRows} of {alive} fighter steps within 3 m of an enemy spawn point");
    }

    [Fact]
    public void A_player_feels_the_difficulty_one_bot_kills_them_standing_faster_the_harder_it_plays()
    {
        var options = new MatchSimRun.Options();
        options.Seeds.AddRange([1, 2, 3, 4, 5, 6]);
        var easy = MatchSimRun.Standing(options, BotDifficulty.Easy);
        var normal = MatchSimRun.Standing(options, BotDifficulty.Normal);
        var hard = MatchSimRun.Standing(options, BotDifficulty.Hard);
        // One kill time per seed is required, so a median cannot look good by leaving out runs in
        // which the bot failed to kill.
        Assert.All([easy, normal, hard], t => Assert.Equal(6, t.KillSeconds.Count));
        Assert.True(easy.MedianKillSeconds > 1.5 * normal.MedianKillSeconds, $"Easy {easy.MedianKillSeconds:0.00} s, Normal {normal.MedianKillSeconds:0.00} s");
        Assert.True(normal.MedianKillSeconds > hard.MedianKillSeconds, $"Normal {normal.MedianKillSeconds:0.00} s, Hard {hard.MedianKillSeconds:0.00} s");
        // Reaction alone: the first shot comes later the easier the bot.
        Assert.True(easy.FirstShotSeconds.Average() > normal.FirstShotSeconds.Average() && normal.FirstShotSeconds.Average() > hard.FirstShotSeconds.Average());
    }

    [Fact]
    public void Few_fighters_are_killed_within_five_seconds_of_their_spawn_on_normal()
    {
        var options = new MatchSimRun.Options { Seconds = 180f, Difficulty = BotDifficulty.Normal };
        var total = new MatchSimRun.Tally();
        // The four matches are pooled before the share is taken, so a match with few kills weighs
        // little in it.
        foreach (var seed in (ReadOnlySpan<int>)[1, 2, 3, 4])
            total.Add(MatchSimRun.Play(seed, options));
        Assert.Equal(0, total.SpawnKills);
        Assert.True(total.FreshSpawnShare < 0.03, $"{total.FreshSpawnKills} of {total.Kills} kills within 5 s of the victim's spawn");
    }
}
