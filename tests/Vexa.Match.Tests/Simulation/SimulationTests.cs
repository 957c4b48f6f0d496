/*
 * Tests the match simulation step by step: repeatability, movement and collision, damage and
 * respawning, shots, paths, bots, recoil, input checks and changes of fighters. Most tests build a
 * simulation with Empty, set positions directly, then feed commands with SetInput and call Step. A
 * command stays in force until it is replaced, so a test that stops sending input has not stopped
 * the fighter. Events are read after each step, and randomness comes from the seed, which lets the
 * replay and copy tests compare state hashes.
 */
using System.Numerics;
using Vexa.Match;
using Vexa.Match.Simulation;

namespace Vexa.Match.Tests.Simulation;

public sealed class SimulationTests
{
    private static readonly WeaponStats Rifle = new(4, "Rifle", GunType.Machinegun, 30f, 6, 120, 120f, 30, true, 0f, 0f, 0f, 0f, 1);

    /// <summary>
    /// The limits lie far beyond what these tests step through, so the match does not end under
    /// them. The seed matters only to tests that compare runs.
    /// </summary>
    private static MatchSimulation Empty(int seed = 1) => new(new MatchSimSettings { Seed = seed, TimeLimitSeconds = 1e6f, ScoreLimit = int.MaxValue });

    private static void Steps(MatchSimulation sim, int count)
    {
        for (var i = 0; i < count; i++)
            sim.Step();
    }

    // A scripted player: walks a square, turns and fires in bursts, all from the step number.
    private static FighterInput Scripted(int step) => new()
    {
        Sequence = (uint)step,
        MoveX = (step / 90 % 2 == 0) ? 1f : -0.5f,
        MoveY = (step / 120 % 2 == 0) ? 1f : -1f,
        Yaw = step * 0.7f % 360f,
        Pitch = MathF.Sin(step * 0.01f) * 10f,
        Buttons = (step % 200 < 60 ? InputButtons.Fire : InputButtons.None) | (step % 300 == 0 ? InputButtons.Jump : InputButtons.None),
    };

    // A one-minute match played to its end, a scripted player among the bots.
    private static (ulong Hash, int Team1, int Team2) Replay(int seed)
    {
        var sim = BotMatch.Create(new MatchSimSettings { Seed = seed, TimeLimitSeconds = 60f, ScoreLimit = int.MaxValue }, 4, ShippedGuns.Create());
        // Takes over a bot that BotMatch already placed, so the replay covers outside commands and
        // bot decisions in one match.
        var player = sim.Fighters[0];
        sim.TakeOver(player.Id, "Player");
        for (var step = 1; !sim.IsOver; step++)
        {
            sim.SetInput(player.Id, Scripted(step));
            sim.Step();
        }
        // With the score limit out of reach, only the clock can end the match, and it must do so
        // on the exact step.
        Assert.Equal(60 * MatchSimulation.StepsPerSecond, sim.StepCount);
        Assert.True(sim.Fighters.Sum(f => f.Kills) > 0, "the replayed match should have a fight in it");
        return (sim.StateHash(), sim.Team1Score, sim.Team2Score);
    }

    [Fact]
    public void The_same_seed_and_commands_replay_to_the_same_end_state_and_another_seed_does_not()
    {
        var first = Replay(7);
        Assert.Equal(first, Replay(7));
        // A different hash for seed 8 shows that the hash depends on what happened, so the
        // equality above means something.
        Assert.NotEqual(first.Hash, Replay(8).Hash);
    }

    [Fact]
    public void A_body_walking_into_a_crate_slides_along_it_and_never_enters_it()
    {
        var sim = Empty();
        var f = sim.AddFighter("Walker", Team.Team1, isBot: false, [Rifle]);
        // Crate0 stands at (-10, 8), 2 m wide; walk at it diagonally from the south-east.
        f.Position = new Vector3(-8f, 0f, 11f);
        // The aim is the crate's centre, 2 m west and 3 m north of the start, so the body is
        // pushed into the crate for as long as it touches it.
        var yaw = FighterState.YawTowards(new Vector3(-10f, 0f, 8f) - f.Position);
        for (var i = 0; i < 240; i++)
        {
            sim.SetInput(f.Id, new FighterInput { Yaw = yaw, MoveY = 1f });
            sim.Step();
            Assert.False(sim.IsInsideSolid(f), $"inside a solid at {f.Position} on step {i}");
        }
        // The crate spans x from -11 to -9 and its south face is at z = 9. The body must have
        // stayed south of that face or slid past a side, with 1 cm of leeway. A body at (-10, 8)
        // would fail all three conditions.
        Assert.True(f.Position.Z > 9f - 0.01f || f.Position.X > -9f - 0.01f || f.Position.X < -11f + 0.01f, $"went through the crate to {f.Position}");
    }

    [Fact]
    public void A_jump_pad_throws_a_body_onto_the_deck()
    {
        var sim = Empty();
        var f = sim.AddFighter("Jumper", Team.Team1, isBot: false, [Rifle]);
        f.Position = new Vector3(0f, 0f, 7f);
        var thrown = false;
        for (var i = 0; i < 200; i++)
        {
            // Walks north over the pad and lets go once z is down to 1, so the body lands on the
            // deck and does not walk off its far side.
            sim.SetInput(f.Id, new FighterInput { Yaw = 0f, MoveY = f.Position.Z > 1f ? 1f : 0f });
            sim.Step();
            thrown |= sim.Events.Any(e => e.Kind == MatchEventKind.JumpPad && e.Actor == f.Id);
            Assert.False(sim.IsInsideSolid(f));
        }
        Assert.True(thrown);
        // The deck's top is at 3 m, and the body must rest on it, not merely pass that height in
        // the air.
        Assert.InRange(f.Position.Y, 2.99f, 3.01f);
        Assert.True(f.IsGrounded);
    }

    [Fact]
    public void A_fresh_fighter_neither_takes_nor_deals_damage_for_two_seconds()
    {
        var sim = Empty();
        var a = sim.AddFighter("A", Team.Team1, isBot: false, [Rifle]);
        var b = sim.AddFighter("B", Team.Team2, isBot: false, [Rifle]);
        a.Position = new Vector3(0f, 0f, 14f);
        b.Position = new Vector3(0f, 0f, 9f);
        var yawAtB = FighterState.YawTowards(b.Position - a.Position);
        // Aims from A's eyes at a point 1 m above B's feet, so the shots would hit the body if
        // protection did not stop them.
        var pitch = FighterState.PitchTowards(b.Position + new Vector3(0f, 1f, 0f) - a.Eyes);
        var hits = new List<MatchEvent>();
        // Stops two steps short of two seconds, so that the whole loop lies inside the protection.
        for (var i = 0; i < 2 * MatchSimulation.StepsPerSecond - 2; i++)
        {
            sim.SetInput(a.Id, new FighterInput { Yaw = yawAtB, Pitch = pitch, Buttons = InputButtons.Fire });
            sim.Step();
            hits.AddRange(sim.Events.Where(e => e.Kind == MatchEventKind.Hit));
        }
        Assert.Empty(hits);
        Assert.Equal(b.MaxHealth, b.Health);
        // Proves that A was firing all along, so the lack of hits comes from the protection and
        // not from silence.
        Assert.True(a.ShotsFired > 10);
        // Three more steps cross the two-second mark, since 2 short plus 3 is 1 past it.
        Steps(sim, 3);
        for (var i = 0; i < 30; i++)
        {
            sim.SetInput(a.Id, new FighterInput { Yaw = yawAtB, Pitch = pitch, Buttons = InputButtons.Fire });
            sim.Step();
        }
        Assert.True(b.Health < b.MaxHealth || !b.IsAlive);
    }

    [Fact]
    public void A_fighter_respawns_at_a_spawn_point_no_living_enemy_can_see()
    {
        var sim = Empty();
        var victim = sim.AddFighter("Victim", Team.Team1, isBot: false, [Rifle]);
        var watcher = sim.AddFighter("Watcher", Team.Team2, isBot: false, [Rifle]);
        // The watcher stands in team 1's end, seeing some of its spawn points and not others.
        watcher.Position = new Vector3(-9f, 0f, 12.5f);
        var seen = sim.Layout.Team1Spawns.Select(p => sim.LineOfSight(watcher.Eyes, p + new Vector3(0f, FighterState.EyeHeight, 0f))).ToList();
        // The watcher must see some points and miss others, or the choice of spawn point would not
        // be put to the test.
        Assert.Contains(true, seen);
        Assert.Contains(false, seen);
        // Killing the victim by hand records no killer, so the spot has to be chosen by what
        // living enemies see. The respawn is due on the very next step.
        victim.IsAlive = false;
        victim.RespawnAt = sim.StepCount + 1;
        sim.Step();
        Assert.True(victim.IsAlive);
        Assert.False(sim.LineOfSight(watcher.Eyes, victim.Eyes), $"spawned in sight at {victim.Position}");
    }

    [Fact]
    public void A_rewound_shot_hits_where_the_target_stood_and_a_present_one_misses()
    {
        var sim = Empty();
        var shooter = sim.AddFighter("Shooter", Team.Team1, isBot: false, [Rifle]);
        var runner = sim.AddFighter("Runner", Team.Team2, isBot: false, [Rifle]);
        shooter.Position = new Vector3(-17f, 0f, 5f);
        runner.Position = new Vector3(-17f, 0f, -5f);
        // One step before the strafe puts the starting position into the history that the shot is
        // later rewound through.
        sim.Step();
        // The runner strafes east for ten steps.
        for (var i = 0; i < 10; i++)
        {
            sim.SetInput(runner.Id, new FighterInput { Yaw = 0f, MoveX = 1f });
            sim.Step();
        }
        var origin = shooter.Eyes;
        var atOld = new Vector3(-17f, 1f, -5f) - origin;
        // The last argument is the number of steps to rewind. With 0 the runner has already left
        // the spot, and a target of -1 means that no fighter was hit.
        Assert.Equal(-1, sim.ResolveShot(shooter.Id, origin, atOld, 100f, 0).Target);
        // Rewinding 10 steps undoes the ten strafing steps exactly, so the runner is back at x =
        // -17 for this shot.
        var rewound = sim.ResolveShot(shooter.Id, origin, atOld, 100f, 10);
        Assert.Equal(runner.Id, rewound.Target);
        Assert.False(rewound.HeadShot);
        // The same rewind aimed at 1.65 m and not 1 m must count as a head shot.
        var head = sim.ResolveShot(shooter.Id, origin, new Vector3(-17f, 1.65f, -5f) - origin, 100f, 10);
        Assert.True(head.HeadShot);
    }

    [Fact]
    public void A_wall_stops_a_shot_before_the_fighter_behind_it()
    {
        var sim = Empty();
        var shooter = sim.AddFighter("Shooter", Team.Team1, isBot: false, [Rifle]);
        var hidden = sim.AddFighter("Hidden", Team.Team2, isBot: false, [Rifle]);
        // Crate1 at (10, 8) stands between them.
        shooter.Position = new Vector3(10f, 0f, 12f);
        hidden.Position = new Vector3(10f, 0f, 5f);
        var shot = sim.ResolveShot(shooter.Id, new Vector3(10f, 1.6f, 12f), -Vector3.UnitZ, 100f);
        Assert.Equal(-1, shot.Target);
        Assert.True(shot.HitWall);
        // The shot flies north from z = 12 and stops at the crate's south face at z = 9, so the
        // normal points back at the shooter.
        Assert.Equal(9f, shot.Point.Z, 3);
        Assert.Equal(Vector3.UnitZ, shot.Normal);
    }

    [Theory]
    [InlineData(0f, 14f, 3.5f, 0f, 1.5f)]    // up the south pad onto the deck
    [InlineData(-17f, 17f, 17f, 0f, -17f)]  // corner to corner round the crates
    [InlineData(0f, 1f, 3f, 0f, 10f)]      // off the deck, down to the yard
    public void A_path_exists_and_keeps_out_of_solids(float fx, float fy, float fz, float tx, float tz)
    {
        var sim = Empty();
        var path = new List<Vector3>();
        Assert.True(sim.Nav.FindPath(new Vector3(fx, fy, fz), new Vector3(tx, 0f, tz), path));
        Assert.NotEmpty(path);
        foreach (var point in path)
        {
            // The body is lifted by 1 cm, so touching the floor it stands on does not count as
            // overlapping it.
            var body = FighterState.BodyAt(point + new Vector3(0f, 0.01f, 0f));
            Assert.DoesNotContain(sim.Layout.Solids, s => s.Box.Overlaps(body));
        }
    }

    [Fact]
    public void Bots_reach_the_deck_by_the_pads()
    {
        var sim = BotMatch.Create(new MatchSimSettings { Seed = 3, TimeLimitSeconds = 120f, ScoreLimit = int.MaxValue }, 4, ShippedGuns.Create());
        var onDeck = 0;
        while (!sim.IsOver)
        {
            sim.Step();
            // Only grounded fighters count, so one merely flying past deck height is left out.
            onDeck += sim.Fighters.Count(f => f.IsAlive && f.IsGrounded && f.Position.Y > 2.9f);
        }
        Assert.True(onDeck > 0);
    }

    [Fact]
    public void Bots_see_an_enemy_in_the_open_and_fire_within_a_second()
    {
        var sim = Empty();
        var bot = sim.AddFighter("Bot", Team.Team1, isBot: true, [Rifle]);
        var target = sim.AddFighter("Target", Team.Team2, isBot: false, [Rifle]);
        // Past the protection and the match's opening seconds, in which bots leave everyone alone.
        Steps(sim, 5 * MatchSimulation.StepsPerSecond + 1);
        bot.Position = new Vector3(-17f, 0f, 10f);
        bot.Yaw = 0f;
        target.Position = new Vector3(-17f, 0f, 0.5f);
        // The target gets far more health than a second of fire can take, so it cannot die and end
        // the fight early.
        target.Health = 1e6f;
        var firedAt = -1;
        for (var i = 0; i < MatchSimulation.StepsPerSecond && firedAt < 0; i++)
        {
            sim.Step();
            if (sim.Events.Any(e => e.Kind == MatchEventKind.ShotFired && e.Actor == bot.Id))
                firedAt = i;
        }
        // The lower bound keeps the bot from firing without a reaction time: index 6 is the
        // seventh step. A bot that never fires leaves -1 and fails too.
        Assert.InRange(firedAt, 6, MatchSimulation.StepsPerSecond - 1);
    }

    [Fact]
    public void Recoil_kicks_the_view_and_recovers_and_spread_grows_while_firing()
    {
        var sim = Empty();
        var stats = WeaponStats.From(ShippedGuns.Create()[4], 4);
        var f = sim.AddFighter("Shooter", Team.Team1, isBot: false, [stats]);
        Steps(sim, 5);
        // The resting spread is read after a few idle steps and serves as the baseline for both
        // the growth and the recovery.
        var rest = f.Spread;
        for (var i = 0; i < 30; i++)
        {
            // Sending back the current yaw keeps the command itself from turning the view while
            // the gun fires.
            sim.SetInput(f.Id, new FighterInput { Yaw = f.Yaw, Buttons = InputButtons.Fire });
            sim.Step();
        }
        Assert.True(f.Recoil > 0.5f);
        Assert.True(f.Spread > rest + 0.5f, $"spread {f.Spread} from {rest}");
        // Commands hold until replaced: let go of the trigger.
        sim.SetInput(f.Id, new FighterInput { Yaw = f.Yaw });
        Steps(sim, 150);
        Assert.True(f.Recoil < 0.05f);
        Assert.InRange(f.Spread, rest - 0.01f, rest + 0.01f);
    }

    [Fact]
    public void Bad_commands_are_clamped_and_lose_nothing()
    {
        var sim = Empty();
        var f = sim.AddFighter("Odd", Team.Team1, isBot: false, [Rifle]);
        var before = f.Position;
        sim.SetInput(f.Id, new FighterInput { Yaw = float.NaN, Pitch = float.PositiveInfinity, MoveX = float.NaN, MoveY = 1e9f, WeaponSlot = 200 });
        sim.Step();
        Assert.True(float.IsFinite(f.Yaw) && float.IsFinite(f.Pitch));
        // However large the move value, one step may cover no more than a step at 5 m/s, plus 1 mm
        // for rounding. Height is dropped so that a fall does not count.
        Assert.InRange(Vector3.Distance(before with { Y = 0f }, f.Position with { Y = 0f }), 0f, 5f * MatchSimulation.StepSeconds + 1e-3f);
        // The fighter carries one weapon, so slot 200 does not exist and the slot in use stays at
        // 0.
        Assert.Equal(0, f.Slot);
        Assert.False(sim.SetInput(999, default));
    }

    [Fact]
    public void A_player_takes_a_bots_place_and_a_fighter_leaves_mid_match()
    {
        var sim = BotMatch.Create(new MatchSimSettings { Seed = 5, TimeLimitSeconds = 1e6f }, 2, ShippedGuns.Create());
        Steps(sim, 600);
        var bot = sim.Fighters[1];
        var kills = bot.Kills;
        Assert.True(sim.TakeOver(bot.Id, "Joiner"));
        Assert.False(bot.IsBot);
        Assert.Equal(kills, bot.Kills);
        var position = bot.Position;
        // Only a living fighter can show that the bot's steering is gone. No command has been sent
        // for the player, so x must not change.
        if (bot.IsAlive)
        {
            sim.Step();
            // Standing still now: no bot walks for the player.
            Assert.Equal(position.X, bot.Position.X, 3);
        }
        Assert.True(sim.RemoveFighter(sim.Fighters[2].Id));
        Assert.Equal(3, sim.Fighters.Count);
        // Ten more seconds are run to show that the match goes on without the fighter, whom bots
        // may have had as a target.
        Steps(sim, 600);
        Assert.False(sim.RemoveFighter(12345));
    }

    [Fact]
    public void A_copy_of_the_fighters_and_totals_steps_on_exactly_as_the_original()
    {
        // Two players each, as a server and a client predicting it would hold them.
        MatchSimulation Make()
        {
            var sim = Empty(11);
            sim.AddFighter("A", Team.Team1, isBot: false, [Rifle]);
            sim.AddFighter("B", Team.Team2, isBot: false, [Rifle]);
            return sim;
        }
        var server = Make();
        for (var step = 1; step <= 300; step++)
        {
            // Ids are given from 0 in the order fighters are added, which is why 0 and 1 name A
            // and B here. B runs the script 77 steps ahead, so the two act differently.
            server.SetInput(0, Scripted(step));
            server.SetInput(1, Scripted(step + 77));
            server.Step();
        }
        var client = Make();
        // Fighters are paired by index, so both simulations must have added the same ones in the
        // same order.
        for (var i = 0; i < server.Fighters.Count; i++)
            client.Fighters[i].CopyFrom(server.Fighters[i]);
        // The random state goes along with the totals, because without it the next random draw
        // would differ and the two would drift apart.
        client.RestoreTotals(server.StepCount, server.Team1Score, server.Team2Score, server.Random.State);
        Assert.Equal(server.StateHash(), client.StateHash());
        for (var step = 301; step <= 600; step++)
        {
            foreach (var sim in new[] { server, client })
            {
                sim.SetInput(0, Scripted(step));
                sim.SetInput(1, Scripted(step + 77));
                sim.Step();
            }
        }
        // Equal hashes straight after the copy cover only what the hash reads. Equal hashes after
        // 300 further steps also catch state that was left out of the copy but affects later
        // steps.
        Assert.Equal(server.StateHash(), client.StateHash());
    }
}
