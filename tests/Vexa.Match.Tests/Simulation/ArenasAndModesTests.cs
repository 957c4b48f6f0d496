/*
 * Checks the arenas, above all the two-floor halls, and the rules of the free-for-all mode against
 * the simulation itself, with no room or network. Some tests place fighters by hand and call
 * single operations such as ResolveShot, RespawnNow or Eliminate. Others let a bot match run to
 * its end and look at what happened on the way. Limits are set very high where a match must not
 * end by itself.
 */
using System.Numerics;
using Vexa.Match.Simulation;

namespace Vexa.Match.Tests.Simulation;

public sealed class ArenasAndModesTests
{
    private static readonly WeaponStats Rifle = new(4, "Rifle", GunType.Machinegun, 30f, 6, 120, 120f, 30, true, 0f, 0f, 0f, 0f, 1);

    [Theory]
    [InlineData("yard", ArenaLayout.StandardName)]
    [InlineData(" HALLS ", ArenaLayout.HallsName)]
    [InlineData("Yard", ArenaLayout.StandardName)]
    public void An_arena_is_picked_by_its_name_in_any_case(string name, string expected) =>
        Assert.Equal(expected, ArenaLayout.ByName(name)!.Name);

    /// <summary>
    /// An unknown, empty or missing name gives null and must not throw, so callers have to handle a
    /// null layout.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("desert")]
    public void An_unknown_arena_name_gives_none(string? name) => Assert.Null(ArenaLayout.ByName(name));

    [Fact]
    public void Every_spawn_of_the_halls_stands_free_and_reaches_the_other_side_and_the_upper_floor()
    {
        var layout = ArenaLayout.Halls();
        var sim = new MatchSimulation(new MatchSimSettings { Layout = layout, TimeLimitSeconds = 1e6f, ScoreLimit = int.MaxValue });
        var path = new List<Vector3>();
        // The first Team2 spawn higher than 1 stands for the upper floor; First throws if the
        // layout has none.
        var upper = layout.Team2Spawns.First(p => p.Y > 1f);
        foreach (var spawn in layout.Team1Spawns.Concat(layout.Team2Spawns))
        {
            var cell = sim.Nav.CellAt(spawn);
            Assert.True(sim.Nav.IsWalkable(cell), $"{spawn} is not on a walkable cell");
            // Compared to three decimals: the cell found must be on the spawn's own floor, not one
            // above or below it.
            Assert.Equal(spawn.Y, sim.Nav.HeightOf(cell), 3);
            Assert.True(sim.Nav.FindPath(spawn, layout.Team2Spawns[2], path), $"no way from {spawn} to the north hall");
            Assert.True(sim.Nav.FindPath(spawn, upper, path), $"no way from {spawn} to the upper floor");
            // The path list is shared by both searches, so this looks at the second one. It must
            // end at the upper floor's height and not on the ground beneath it.
            Assert.Equal(upper.Y, path[^1].Y, 3);
        }
        // The halls are another shape: walls twice a crate's height above a body, floors on two levels.
        Assert.Contains(layout.Solids, s => s.Box.Max.Y >= ArenaLayout.HallWallHeight && s.Name.StartsWith("Rooms", StringComparison.Ordinal));
        Assert.Equal(2, layout.Team1Spawns.Concat(layout.Team2Spawns).Select(p => p.Y).Distinct().Count());
    }

    [Fact]
    public void Bots_fight_through_the_halls_on_both_floors_and_never_inside_a_wall()
    {
        var options = new MatchSimRun.Options { Seconds = 120f, BotsPerTeam = 3, Arena = ArenaLayout.HallsName };
        var sim = BotMatch.Create(MatchSimRun.SettingsFor(2, options, BotDifficulty.Normal), 3, ShippedGuns.Create());
        long upstairs = 0;
        while (!sim.IsOver)
        {
            sim.Step();
            foreach (var f in sim.Fighters)
            {
                // Checked after every step and for living fighters only; the dead are left out.
                Assert.False(f.IsAlive && sim.IsInsideSolid(f), $"{f.Name} inside a solid at {f.Position}");
                // Counts a bot standing within 0.1 of the gallery's height more than six seconds
                // after it spawned. The delay keeps bots that merely spawned up there from passing
                // as ones that fight there.
                if (f.IsAlive && f.IsGrounded && f.Position.Y > ArenaLayout.GalleryHeight - 0.1f && f.Position.Y < ArenaLayout.GalleryHeight + 0.1f && sim.StepCount - f.SpawnedAt > 6 * MatchSimulation.StepsPerSecond)
                    upstairs++;
            }
        }
        Assert.True(sim.Team1Score > 0 && sim.Team2Score > 0, $"{sim.Team1Score} to {sim.Team2Score}");
        Assert.True(upstairs > 0, "no bot stood on the upper floor after its spawn");
    }

    [Fact]
    public void In_a_free_for_all_everyone_is_an_enemy_and_a_team_match_spares_team_mates()
    {
        var ffa = new MatchSimulation(new MatchSimSettings { Mode = MatchMode.FreeForAll, TimeLimitSeconds = 1e6f });
        var a = ffa.AddFighter("A", Team.None, isBot: false, [Rifle]);
        var b = ffa.AddFighter("B", Team.None, isBot: false, [Rifle]);
        // No mode is given here, so this also relies on team match being the default.
        var team = new MatchSimulation(new MatchSimSettings { TimeLimitSeconds = 1e6f });
        var c = team.AddFighter("C", Team.Team1, isBot: false, [Rifle]);
        var d = team.AddFighter("D", Team.Team1, isBot: false, [Rifle]);
        var e = team.AddFighter("E", Team.Team2, isBot: false, [Rifle]);
        Assert.True(MatchSimulation.AreEnemies(a, b));
        // A fighter is not its own enemy, even where no team protects anyone.
        Assert.False(MatchSimulation.AreEnemies(a, a));
        Assert.False(MatchSimulation.AreEnemies(c, d));
        Assert.True(MatchSimulation.AreEnemies(c, e));
        // A shot of A's stops on B: no team shields anyone.
        ffa.Place(a.Id, new Vector3(-17f, 0f, 10f), 180f);
        // B stands five units from A along negative Z, which is the direction of the shot below
        // and well within its range of 50.
        ffa.Place(b.Id, new Vector3(-17f, 0f, 5f), 0f);
        var shot = ffa.ResolveShot(a.Id, a.Eyes, new Vector3(0f, 0f, -1f), 50f);
        Assert.Equal(b.Id, shot.Target);
    }

    [Fact]
    public void In_a_free_for_all_a_fighter_comes_back_where_nobody_sees_it_though_both_spawn_halls_are_held()
    {
        var sim = new MatchSimulation(new MatchSimSettings { Mode = MatchMode.FreeForAll, Layout = ArenaLayout.Halls(), TimeLimitSeconds = 1e6f, ScoreLimit = int.MaxValue });
        var victim = sim.AddFighter("Victim", Team.None, isBot: false, [Rifle]);
        var others = new List<FighterState>();
        // Two in each spawn hall: every ground spawn point is in sight of one of them.
        foreach (var spot in (ReadOnlySpan<Vector3>)[new(-8f, 0f, 16f), new(8f, 0f, 16f), new(-8f, 0f, -16f), new(8f, 0f, -16f)])
        {
            var enemy = sim.AddFighter("Enemy", Team.None, isBot: false, [Rifle]);
            sim.Place(enemy.Id, spot, 0f);
            others.Add(enemy);
        }
        // A spot counts as seen when any enemy has a clear line to eye height or to 1.2 above the
        // feet, so a fighter half behind cover is still seen.
        bool Seen(Vector3 feet) => others.Any(e => sim.LineOfSight(e.Eyes, feet + new Vector3(0f, FighterState.EyeHeight, 0f)) || sim.LineOfSight(e.Eyes, feet + new Vector3(0f, 1.2f, 0f)));
        // Proves the setup before the respawn: with every ground spawn watched, picking one of
        // those could not pass the check below.
        Assert.All(sim.Layout.Team1Spawns.Concat(sim.Layout.Team2Spawns).Where(p => p.Y < 1f), p => Assert.True(Seen(p), $"{p} is not watched"));
        Assert.True(sim.RespawnNow(victim.Id));
        Assert.False(Seen(victim.Position), $"came back in sight at {victim.Position}");
        Assert.False(sim.IsInsideSolid(victim));
    }

    [Fact]
    public void A_free_for_all_ends_on_one_fighters_score_and_adds_nothing_to_the_teams()
    {
        var sim = new MatchSimulation(new MatchSimSettings { Mode = MatchMode.FreeForAll, TimeLimitSeconds = 1e6f, ScoreLimit = 200 });
        var a = sim.AddFighter("A", Team.None, isBot: false, [Rifle]);
        var b = sim.AddFighter("B", Team.None, isBot: false, [Rifle]);
        var c = sim.AddFighter("C", Team.None, isBot: false, [Rifle]);
        // The victim comes first and the killer second. A and B then have 100 each, which adds up
        // to the limit of 200, yet the match must go on because no single fighter has reached it.
        Assert.True(sim.Eliminate(b.Id, a.Id));
        Assert.True(sim.Eliminate(c.Id, b.Id));
        sim.Step();
        Assert.False(sim.IsOver);
        // B has to be alive again to be eliminated a second time; the wait is capped at five
        // seconds of steps so a missing respawn cannot hang the test.
        for (var i = 0; i < 5 * MatchSimulation.StepsPerSecond && !b.IsAlive; i++)
            sim.Step();
        Assert.True(sim.Eliminate(b.Id, a.Id));
        sim.Step();
        Assert.True(sim.IsOver);
        Assert.Equal((200, 100, 0, 0), (a.Score, b.Score, sim.Team1Score, sim.Team2Score));
        Assert.Equal(200, sim.BestFighterScore);
    }

    [Fact]
    public void A_bot_free_for_all_with_the_fitted_limit_runs_to_its_clock_with_kills_spread_over_the_fighters()
    {
        var options = new MatchSimRun.Options { Seconds = 120f, BotsPerTeam = 3, Mode = MatchMode.FreeForAll, Arena = ArenaLayout.HallsName };
        var settings = MatchSimRun.SettingsFor(4, options, BotDifficulty.Hard);
        Assert.Equal(MatchLimits.FitScoreLimit(MatchMode.FreeForAll, 3, 120f, 100), settings.ScoreLimit);
        var sim = BotMatch.Create(settings, 3, ShippedGuns.Create());
        Assert.All(sim.Fighters, f => Assert.Equal(Team.None, f.Team));
        while (!sim.IsOver)
            sim.Step();
        // The exact step count shows that the clock ended the match: reaching the score limit
        // would have stopped it earlier.
        Assert.Equal(120 * MatchSimulation.StepsPerSecond, sim.StepCount);
        Assert.True(sim.Fighters.Count(f => f.Kills > 0) >= 4, string.Join(", ", sim.Fighters.Select(f => f.Kills)));
    }
}
