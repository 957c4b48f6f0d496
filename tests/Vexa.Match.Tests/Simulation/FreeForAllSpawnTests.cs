/*
 * Tests the free-for-all spawn rules from two sides. The first tests kill and respawn fighters, in
 * staged and in bot-played matches, and compare the spot chosen with what the others can see. The
 * later ones put a bot and a fighter 10 m apart and use StepTo to learn whether the bot's pilot
 * targets the fighter during the first five seconds after its spawn. StepTo counts from the
 * fighter's SpawnedAt, so successive calls in one test continue the same clock and need rising
 * times.
 */
using System.Numerics;
using Vexa.Match.Simulation;

namespace Vexa.Match.Tests.Simulation;

/// <summary>Where a fighter of no team comes back, and how bots treat one who just came back.</summary>
public sealed class FreeForAllSpawnTests
{
    private static readonly WeaponStats Rifle = new(4, "Rifle", GunType.Machinegun, 30f, 6, 120, 120f, 30, true, 0f, 0f, 0f, 0f, 1);

    private static MatchSimulation FreeForAll(ArenaLayout layout, int seed = 1) =>
        new(new MatchSimSettings { Seed = seed, Mode = MatchMode.FreeForAll, Layout = layout, TimeLimitSeconds = 1e6f, ScoreLimit = int.MaxValue });

    private static ArenaLayout Arena(string name) => ArenaLayout.ByName(name)!;

    /// <summary>
    /// This is the tests' own sight check, with one clear ray out of two being enough. It is kept
    /// apart from the simulation's WatchesSpawn, so the chosen spot is not judged only by the rule
    /// that may have picked it.
    /// </summary>
    private static bool InSight(MatchSimulation sim, FighterState watcher, Vector3 feet) =>
        sim.LineOfSight(watcher.Eyes, feet + new Vector3(0f, FighterState.EyeHeight, 0f)) || sim.LineOfSight(watcher.Eyes, feet + new Vector3(0f, 1.2f, 0f));

    /// <summary>
    /// Both teams' rows count here because a fighter of no team has no row of its own. The tests
    /// search this pool for the best spot that was on offer.
    /// </summary>
    private static List<Vector3> Candidates(MatchSimulation sim) =>
        [.. sim.Layout.Team1Spawns, .. sim.Layout.Team2Spawns, .. sim.Layout.CoverPoints, .. sim.OpenSpawns];

    // Seven fighters stood at seeded spots all over the arena, looking any way; one of them kills
    // the eighth, who comes back at once.
    [Theory]
    [InlineData(ArenaLayout.StandardName)]
    [InlineData(ArenaLayout.HallsName)]
    public void A_fighter_comes_back_out_of_everyones_sight_where_the_arena_has_such_a_spot_and_never_in_the_killers(string arena)
    {
        var unseenSomewhere = 0;
        for (var seed = 1; seed <= 40; seed++)
        {
            var sim = FreeForAll(Arena(arena), seed);
            // A generator separate from the simulation's own sets the stage, so drawing spots here
            // does not disturb the match's random sequence, and a failing seed can be replayed.
            var random = new SimRandom((ulong)seed);
            var victim = sim.AddFighter("Victim", Team.None, isBot: false, [Rifle]);
            var others = new List<FighterState>();
            for (var i = 0; i < 7; i++)
            {
                var other = sim.AddFighter("Other" + i, Team.None, isBot: false, [Rifle]);
                var spot = sim.OpenSpawns[random.Range(0, sim.OpenSpawns.Count)];
                sim.Place(other.Id, spot, random.Range(-180f, 180f));
                others.Add(other);
            }
            var killer = others[random.Range(0, others.Count)];
            Assert.True(sim.Eliminate(victim.Id, killer.Id));
            // No step runs between the kill and the respawn, so the others still stand and look
            // exactly as placed when the spot is chosen.
            Assert.True(sim.RespawnNow(victim.Id));

            var at = victim.Position;
            Assert.False(InSight(sim, killer, at), $"seed {seed}: came back at {at} in sight of its killer at {killer.Position}");
            Assert.False(sim.IsInsideSolid(victim));
            // Lists the spots that none of the seven watches. Whether there is one decides which
            // of the two rules below applies to this seed.
            var free = Candidates(sim).Where(c => !others.Any(o => sim.WatchesSpawn(o, c))).ToList();
            if (free.Count > 0)
            {
                unseenSomewhere++;
                Assert.DoesNotContain(others, o => InSight(sim, o, at));
            }
            else
            {
                // Everything is watched: the least watched spot the killer does not see.
                var fewest = Candidates(sim).Where(c => !sim.WatchesSpawn(killer, c)).Min(c => others.Count(o => sim.WatchesSpawn(o, c)));
                // Spots the killer watches are out even when few others see them. If the killer
                // watches A, two fighters watch B and one watches C, fewest is 1 and the victim
                // must be at a spot watched by one. Min throws on an empty list, so the killer
                // must leave at least one candidate unwatched.
                Assert.Equal(fewest, others.Count(o => sim.WatchesSpawn(o, at)));
            }
        }
        // The seeds must try the rule where a hidden spot exists, not only where none does.
        Assert.True(unseenSomewhere > 0);
    }

    [Theory]
    [InlineData(ArenaLayout.StandardName, BotDifficulty.Normal, 3)]
    [InlineData(ArenaLayout.StandardName, BotDifficulty.Hard, 4)]
    [InlineData(ArenaLayout.HallsName, BotDifficulty.Hard, 5)]
    public void In_a_bot_free_for_all_nobody_comes_back_in_sight_of_the_fighter_who_killed_them(string arena, BotDifficulty difficulty, int seed)
    {
        var settings = new MatchSimSettings { Seed = seed, Mode = MatchMode.FreeForAll, Layout = Arena(arena), Difficulty = difficulty, TimeLimitSeconds = 90f, ScoreLimit = int.MaxValue };
        var sim = BotMatch.Create(settings, 4, ShippedGuns.Create());
        var respawns = 0;
        while (!sim.IsOver)
        {
            sim.Step();
            foreach (var e in sim.Events)
            {
                // Only spawns with a killer who is on record, still in the match and alive are
                // judged. Others, such as a return after the killer has died, have no sight line
                // to check.
                if (e.Kind != MatchEventKind.Spawned || sim.Find(e.Actor) is not { } back || sim.Find(back.KilledBy) is not { IsAlive: true } killer)
                    continue;
                respawns++;
                Assert.False(InSight(sim, killer, back.Position), $"step {e.Step}: {back.Name} came back at {back.Position} in sight of {killer.Name} at {killer.Position}");
            }
        }
        // Without this minimum the test would pass on a match where no event got through the
        // filter above.
        Assert.True(respawns >= 10, $"only {respawns} respawns with the killer alive");
    }

    // A bot on the yard's south side looking north at a fighter who has just come back from a death 10 m away.
    private static (MatchSimulation Sim, FighterState Bot, FighterState Fresh) BotFacingAFreshSpawn()
    {
        var sim = FreeForAll(Arena(ArenaLayout.StandardName));
        var bot = sim.AddFighter("Bot", Team.None, isBot: true, [Rifle]);
        var fresh = sim.AddFighter("Fresh", Team.None, isBot: false, [Rifle]);
        // The fighter is its own killer, so the death gives the bot no part in it and leaves no
        // grudge to explain a later fight.
        Assert.True(sim.Eliminate(fresh.Id, fresh.Id));
        Assert.True(sim.RespawnNow(fresh.Id));
        // Both are placed after the respawn, because the respawn picks a spot of its own and would
        // undo an earlier placement.
        sim.Place(bot.Id, BotSpot, 0f);
        sim.Place(fresh.Id, new Vector3(-8f, 0f, 5f), 180f);
        // The bot must have a clear view, or its leaving the fighter alone would prove nothing.
        Assert.True(InSight(sim, bot, fresh.Position));
        return (sim, bot, fresh);
    }

    /// <summary>
    /// The fighter is put at z = 5 on the same x, so it stands 10 m straight ahead of a bot here at
    /// yaw 0.
    /// </summary>
    private static readonly Vector3 BotSpot = new(-8f, 0f, 15f);

    // Steps on to the given time after the fresh fighter's spawn, standing the bot back at its spot
    // facing the fighter every half second, so it keeps the fighter in view instead of wandering
    // off; true when the bot fought the fighter at any step on the way.
    private static bool StepTo(MatchSimulation sim, FighterState bot, FighterState fresh, float secondsAfterSpawn)
    {
        var fought = false;
        // SpawnedAt is a step number, so seconds are turned into steps: 4.9 seconds at sixty a
        // second is 294 steps. If that time has already passed, the loop does not run and the
        // result is false.
        while (sim.StepCount - fresh.SpawnedAt < secondsAfterSpawn * MatchSimulation.StepsPerSecond)
        {
            if ((sim.StepCount - fresh.SpawnedAt) % 30 == 0)
                sim.Place(bot.Id, BotSpot, 0f);
            sim.Step();
            // The result latches, so a target held for a single step counts even if the bot drops
            // it again. The bot must be one with a pilot.
            fought |= sim.PilotOf(bot.Id)!.Target == fresh.Id;
        }
        return fought;
    }

    [Fact]
    public void A_bot_leaves_a_fighter_fresh_from_a_spawn_alone_and_fights_it_once_it_has_found_its_feet()
    {
        var (sim, bot, fresh) = BotFacingAFreshSpawn();

        Assert.False(StepTo(sim, bot, fresh, 4.9f));
        Assert.Equal(fresh.MaxHealth, fresh.Health);

        // Goes on from 4.9 seconds, leaving the bot about a second past the grace to notice the
        // fighter and take it as its target.
        Assert.True(StepTo(sim, bot, fresh, 6f));
    }

    [Fact]
    public void A_fighter_fresh_from_a_spawn_who_hurts_a_bot_is_fought_at_once()
    {
        var (sim, bot, fresh) = BotFacingAFreshSpawn();
        Assert.False(StepTo(sim, bot, fresh, 2.5f));

        // Writing the attacker and the step by hand has the effect of a hit without a shot. The
        // half second that follows ends at 3 seconds, well inside the grace, so only the hurt can
        // explain the fight.
        bot.LastAttacker = fresh.Id;
        bot.LastHurtAt = sim.StepCount;

        Assert.True(StepTo(sim, bot, fresh, 3f));
    }

    [Fact]
    public void In_the_opening_seconds_of_the_match_a_bot_leaves_everyone_alone()
    {
        var sim = FreeForAll(Arena(ArenaLayout.StandardName));
        var bot = sim.AddFighter("Bot", Team.None, isBot: true, [Rifle]);
        var other = sim.AddFighter("Other", Team.None, isBot: false, [Rifle]);
        sim.Place(bot.Id, BotSpot, 0f);
        sim.Place(other.Id, new Vector3(-8f, 0f, 5f), 180f);

        // Nobody has died here, so the time since SpawnedAt is the time since the match began, and
        // the same five seconds apply.
        Assert.False(StepTo(sim, bot, other, 4.9f));
        Assert.True(StepTo(sim, bot, other, 6f));
    }

    [Fact]
    public void A_fighter_who_joins_a_running_match_gets_no_grace()
    {
        var sim = FreeForAll(Arena(ArenaLayout.StandardName));
        var bot = sim.AddFighter("Bot", Team.None, isBot: true, [Rifle]);
        // Ten seconds take the match past its opening, so the joiner cannot be spared for that
        // reason. Being fought within 3 seconds then shows that joining is not treated like a
        // respawn.
        for (var i = 0; i < 10 * MatchSimulation.StepsPerSecond; i++)
            sim.Step();
        var joiner = sim.AddFighter("Joiner", Team.None, isBot: false, [Rifle]);
        sim.Place(bot.Id, BotSpot, 0f);
        sim.Place(joiner.Id, new Vector3(-8f, 0f, 5f), 180f);

        Assert.True(StepTo(sim, bot, joiner, 3f));
    }

    [Fact]
    public void A_fighter_fresh_from_a_spawn_within_arms_reach_of_a_bot_is_fought()
    {
        var (sim, bot, fresh) = BotFacingAFreshSpawn();
        Assert.False(StepTo(sim, bot, fresh, 2.5f));

        // Moves the fighter to 2 m in front of the bot while the grace still has over two seconds
        // to run, so nearness is all that changes.
        sim.Place(fresh.Id, BotSpot + new Vector3(0f, 0f, -2f), 180f);

        Assert.True(StepTo(sim, bot, fresh, 3f));
    }
}
