/*
 * Plays whole online matches between a server and headless clients, and compares what the clients
 * show with what the server's simulation holds. A test builds its own LoopbackRig, joins clients,
 * steps until they play, and then drives them with an input function called per client and step.
 * Clients run behind the server, so snapshot checks look up the server's state at the step the
 * client shows, not its current one. Link conditions must be set before a client joins, because
 * the rig hands them over when it makes the connection.
 */
using System.Numerics;
using Vexa.Game.Match.Online;
using Vexa.Match;
using Vexa.Match.Simulation;
using Vexa.Match.Wire;
using Xunit.Abstractions;

namespace Vexa.MatchServer.Tests;

public sealed class OnlineMatchTests(ITestOutputHelper output)
{
    /// <summary>
    /// A limit in match time, which the rig turns into a number of steps: 10 s is 600 steps of 1/60
    /// s. On the in-memory network a slow machine therefore cannot cause a time-out.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    // Players walk about the yard and shoot where they look, each their own way.
    private static FighterInput Wander(OnlineMatchClient client, int step)
    {
        // The result depends on the fighter's id and the step alone, so a repeated run gets the
        // same inputs. Ids are 37 steps apart: fighter 2 at step 10 has phase 84, looks at 126
        // degrees and, as 84 / 30 = 2, holds fire. Fire is down for 30 steps out of 90.
        var phase = (client.FighterId * 37) + step;
        return new FighterInput
        {
            MoveY = 1f,
            MoveX = MathF.Sin(phase * 0.05f),
            Yaw = (phase * 1.5f) % 360f,
            Pitch = 0f,
            Buttons = (phase / 30) % 3 == 0 ? InputButtons.Fire : InputButtons.None,
        };
    }

    /// <summary>
    /// The same rules are checked on the in-memory network and over real UDP sockets.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Players_fill_bot_places_on_balanced_sides(bool udp)
    {
        using var rig = new LoopbackRig(udp: udp);
        for (var i = 1; i <= 5; i++)
            rig.Join(i, "Player" + i);
        Assert.True(rig.StepUntil(rig.AllPlaying, Patience));

        var room = Assert.Single(rig.Server.Rooms);
        // Two sides of 4 stay at 8 fighters: the 5 players replace bots instead of adding to them,
        // which leaves 3 bots.
        Assert.Equal(rig.Settings.FightersPerTeam * 2, room.Sim.Fighters.Count);
        var players = room.Sim.Fighters.Where(f => !f.IsBot).ToList();
        Assert.Equal(5, players.Count);
        // Five cannot be split evenly, so only 3 against 2 passes, whichever side has more.
        Assert.InRange(players.Count(f => f.Team == Team.Team1) - players.Count(f => f.Team == Team.Team2), -1, 1);
        Assert.Equal(5, rig.Clients.Select(c => c.FighterId).Distinct().Count());
        foreach (var client in rig.Clients)
        {
            var me = client.Roster[client.FighterId];
            Assert.False(me.IsBot);
            Assert.Equal(room.Sim.Find(client.FighterId)!.Name, me.Name);
        }
    }

    [Fact]
    public void Every_client_sees_the_kills_and_scores_of_the_server()
    {
        using var rig = new LoopbackRig(s => s.FightersPerTeam = 5);
        // This has to come before the joins: a client keeps the link that was set when it joined.
        rig.SlowNetwork(100, 5);
        for (var i = 1; i <= 3; i++)
            rig.Join(i, "Player" + i);
        Assert.True(rig.StepUntil(rig.AllPlaying, Patience));
        var room = rig.RoomOf(rig.Clients[0]);
        // Bots and players fight until a few have fallen.
        Assert.True(rig.StepUntil(() => rig.ServerKills.Count >= 4, TimeSpan.FromSeconds(40), Wander), "nobody fell");
        output.WriteLine($"{rig.ServerKills.Count} kills; client loss {rig.Clients[0].PacketLossPercent:F1} %, latency {rig.Clients[0].LatencyMs} ms");

        // The server stops; what it said still arrives.
        Assert.True(rig.StepUntil(() => rig.Clients.TrueForAll(c => c.Kills.Count == rig.ServerKills.Count), Patience, serverSteps: false));
        foreach (var client in rig.Clients)
        {
            // Order counts as well as content. The rig records a fighter who killed itself with
            // killer -1, so the client's list has to use the same mark.
            Assert.Equal(rig.ServerKills.Select(k => (k.Killer, k.Victim)), client.Kills.Select(k => (k.KillerId, k.VictimId)));
            var shown = client.Latest!;
            // The client's latest snapshot can be older than the server's present state, so it is
            // compared with the snapshot of that same step, which the room must still hold.
            var sent = room.SnapshotAt(shown.Step);
            Assert.NotNull(sent);
            Assert.Equal((sent.Team1Score, sent.Team2Score), (shown.Team1Score, shown.Team2Score));
            Assert.Equal(sent.Fighters.Select(f => (f.Id, f.Kills, f.Deaths, f.Score)), shown.Fighters.Select(f => (f.Id, f.Kills, f.Deaths, f.Score)));
        }
        // Points are booked twice, on the side and on the fighter, and the two sums must agree.
        Assert.Equal(room.Sim.Team1Score + room.Sim.Team2Score, room.Sim.Fighters.Sum(f => f.Score));
    }

    [Fact]
    public void A_client_sees_every_fighters_kind_in_hand_and_trigger_pulls_as_the_server_counted_them()
    {
        using var rig = new LoopbackRig();
        var counted = new Dictionary<int, (int Id, GunType Kind, int Shots)[]>();
        // Kept by step number, because the fighters go on changing while a snapshot travels.
        // Values are copied into tuples here; holding the fighters themselves would compare the
        // client with a later state.
        rig.AfterServerStep = sim => counted[sim.StepCount] = [.. sim.Fighters.Select(f => (f.Id, f.WeaponKind, f.ShotsFired))];
        var client = rig.Join(1, "Watcher");
        Assert.True(rig.StepUntil(rig.AllPlaying, Patience));
        var room = rig.RoomOf(client);

        // Counters just short of the wrap, so the bots' first shots take them over it.
        foreach (var f in room.Sim.Fighters)
            f.ShotsFired += FighterSnapshot.ShotMask - 1 - (f.ShotsFired & FighterSnapshot.ShotMask);
        // Taken after the counters were moved, so the differences below count only new shots.
        var start = room.Sim.Fighters.ToDictionary(f => f.Id, f => f.ShotsFired);
        // Three shots are enough to pass the wrap: the low bits go from ShotMask - 1 to ShotMask,
        // then 0, then 1. Waiting for two fighters shows it does not hang on a single one.
        Assert.True(rig.StepUntil(() => room.Sim.Fighters.Count(f => f.ShotsFired - start[f.Id] >= 3) >= 2, TimeSpan.FromSeconds(40)), "the bots did not fire");
        // A few more steps let the snapshots with those shots reach the client.
        rig.StepFor(6);

        var shown = client.Latest!;
        var truth = counted[shown.Step];
        // The server's counters run on unmasked, so they are cut to the bits a snapshot carries.
        // Only the server's side is sorted, which means the client's fighters must already come in
        // order of id.
        Assert.Equal(truth.Select(t => (t.Id, t.Kind, t.Shots & FighterSnapshot.ShotMask)).OrderBy(t => t.Id), shown.Fighters.Select(f => (f.Id, f.WeaponKind, f.Shots)));
        // The bots carry several kinds, the player the free pistol: the kind is each fighter's own.
        Assert.True(shown.Fighters.Select(f => f.WeaponKind).Distinct().Count() > 1);
        Assert.Equal(GunType.Pistol, shown.Fighters.Single(f => f.Id == client.FighterId).WeaponKind);
    }

    [Fact]
    public void A_client_sees_every_fighters_hits_attacker_and_protection_as_the_server_had_them()
    {
        using var rig = new LoopbackRig();
        var counted = new Dictionary<int, (int Id, int Hits, int HurtBy, bool Protected)[]>();
        // Protection depends on the step, so it is worked out now and stored as a plain flag.
        // Asking later would give the answer for another step.
        rig.AfterServerStep = sim => counted[sim.StepCount] = [.. sim.Fighters.Select(f => (f.Id, f.HitsDealt, f.LastAttacker, f.IsProtected(sim.StepCount)))];
        var client = rig.Join(1, "Watcher");
        Assert.True(rig.StepUntil(rig.AllPlaying, Patience));
        var room = rig.RoomOf(client);

        // Hit counters just short of the wrap, so the bots' first hits take them over it.
        foreach (var f in room.Sim.Fighters)
            f.HitsDealt += FighterSnapshot.HitMask - 1 - (f.HitsDealt & FighterSnapshot.HitMask);
        var start = room.Sim.Fighters.ToDictionary(f => f.Id, f => f.HitsDealt);
        Assert.True(rig.StepUntil(() => room.Sim.Fighters.Count(f => f.HitsDealt - start[f.Id] >= 3) >= 2, TimeSpan.FromSeconds(40), Wander), "the bots hit nobody");
        // A fighter protected for good, so the flag is seen set as well as clear.
        room.Sim.Fighters[0].ProtectedUntil = int.MaxValue;
        // The protection set above shows only in steps made after it, so these steps both record
        // it and bring it to the client.
        rig.StepFor(6);

        var shown = client.Latest!;
        var truth = counted[shown.Step];
        Assert.Equal(truth.Select(t => (t.Id, t.Hits & FighterSnapshot.HitMask, t.HurtBy, t.Protected)).OrderBy(t => t.Id),
            shown.Fighters.Select(f => (f.Id, f.Hits, f.HurtBy, f.IsProtected)));
        // The comparison above would also pass if nobody had been hit or protected; these three
        // lines make sure the interesting values really occurred.
        Assert.Contains(shown.Fighters, f => f.HurtBy >= 0);
        Assert.Contains(shown.Fighters, f => f.IsProtected);
        Assert.Contains(shown.Fighters, f => !f.IsProtected);
    }

    [Fact]
    public void Prediction_corrections_stay_small_at_100_ms_and_5_percent_loss()
    {
        using var rig = new LoopbackRig(s =>
        {
            s.FightersPerTeam = 2;
            s.MaxPlayersPerMatch = 2;
        });
        rig.SlowNetwork(100, 5);
        rig.Join(1, "Runner");
        Assert.True(rig.StepUntil(rig.AllPlaying, Patience));
        var client = rig.Clients[0];
        var room = rig.RoomOf(client);
        // Nobody shoots the runner: this is about movement.
        rig.AfterServerStep = sim =>
        {
            // Health is refilled after each server step, so damage cannot add up from one step to
            // the next and end the run with a death.
            foreach (var f in sim.Fighters)
                f.Health = f.MaxHealth;
        };
        // Six seconds of turning movement: 80 steps forward and 40 back, a change of side every 25
        // steps, and a jump every 45. The different periods mix the moves, so prediction is tested
        // on more than a straight run.
        rig.StepFor(360, (c, step) => new FighterInput
        {
            MoveY = step % 120 < 80 ? 1f : -0.5f,
            MoveX = step % 50 < 25 ? 1f : -1f,
            Yaw = step * 0.8f,
            Buttons = step % 45 == 0 ? InputButtons.Jump : InputButtons.None,
        });

        var corrections = client.Prediction.Corrections;
        Assert.True(corrections.Count > 60, $"only {corrections.Count} corrections measured");
        // The list must be in order before the lines below pick by position: of 200 corrections,
        // index 190 is the 95th percentile and index 100 the median.
        corrections.Sort();
        var p95 = corrections[(int)(corrections.Count * 0.95)];
        output.WriteLine($"corrections: {corrections.Count}, median {corrections[corrections.Count / 2]:F4} m, p95 {p95:F4} m, max {corrections[^1]:F4} m");
        Assert.True(p95 < 0.25f, $"95th percentile correction {p95:F3} m");
        Assert.True(corrections[corrections.Count / 2] < 0.02f, $"median correction {corrections[corrections.Count / 2]:F3} m");
        // The client moves ahead on inputs the server has yet to receive, so the two positions
        // should be near each other, not equal.
        Assert.True(Vector3.Distance(client.OwnPosition, room.Sim.Find(client.FighterId)!.Position) < 2f);
    }

    // The virtual network draws its delays and losses from its seed and delivers by the stepped clock:
    // the same run is the same run, to the last correction.
    [Fact]
    public void A_seeded_run_on_a_slow_lossy_network_comes_out_the_same_every_time()
    {
        // Each call builds a new rig with the same seed, and being static it can capture nothing
        // from the test. The lists are copied out before the rig is disposed.
        static (List<float> Corrections, List<(int, int, int)> Kills, long BytesIn) Play()
        {
            using var rig = new LoopbackRig(s => (s.FightersPerTeam, s.MaxPlayersPerMatch) = (3, 6), seed: 42);
            rig.SlowNetwork(200, 10, duplicationPercent: 2, reorderingPercent: 5);
            rig.Join(1, "One");
            rig.Join(2, "Two");
            // A fixed 900 steps, 15 s of match time, with no condition that could end one run
            // earlier than the other.
            rig.StepFor(900, Wander);
            return ([.. rig.Clients[0].Prediction.Corrections], [.. rig.ServerKills], rig.Clients.Sum(c => c.BytesIn));
        }

        var first = Play();
        var second = Play();

        // Two runs that measured nothing would be equal too, so there must be enough corrections
        // first. The comparisons after it are exact, with no tolerance for floats.
        Assert.True(first.Corrections.Count > 100);
        Assert.Equal(first.Corrections, second.Corrections);
        Assert.Equal(first.Kills, second.Kills);
        Assert.Equal(first.BytesIn, second.BytesIn);
    }

    /// <summary>
    /// The first case allows rewinding up to 400 ms and expects at least 80 % hits; the second
    /// allows none and expects at most half. Of 15 shots that is 12 or more against 7 or fewer, so
    /// the pair shows that the rewind makes the difference.
    /// </summary>
    [Theory]
    [InlineData(400, 0.8, 1.0)]
    [InlineData(0, 0.0, 0.5)]
    public void A_shot_that_hits_on_the_shooters_screen_counts_when_the_server_rewinds(int maxRewindMs, double fewest, double most)
    {
        // One fighter a side and two players leave no bot to get in the way or shoot.
        using var rig = new LoopbackRig(s =>
        {
            s.FightersPerTeam = 1;
            s.MaxPlayersPerMatch = 2;
            s.MaxRewindMs = maxRewindMs;
        });
        rig.SlowNetwork(100, 5);
        var shooter = rig.Join(1, "Shooter");
        var target = rig.Join(2, "Target");
        Assert.True(rig.StepUntil(rig.AllPlaying, Patience));
        var room = rig.RoomOf(shooter);
        var shots = 0;
        var hits = 0;
        // Runs after each server step, while its events can still be read. Restoring the target's
        // huge health and clearing protection keeps it alive and open to hits, so a miss comes
        // from the aim and not from the rules.
        rig.AfterServerStep = sim =>
        {
            var t = sim.Find(target.FighterId)!;
            t.MaxHealth = 1_000_000f;
            t.Health = t.MaxHealth;
            t.ProtectedUntil = 0;
            var s = sim.Find(shooter.FighterId)!;
            s.ProtectedUntil = 0;
            foreach (var e in sim.Events)
            {
                if (e.Actor != shooter.FighterId)
                    continue;
                if (e.Kind == MatchEventKind.ShotFired)
                    shots++;
                // A shot that strikes anything else adds to the shots but not to the hits.
                if (e.Kind == MatchEventKind.Hit && e.Target == target.FighterId)
                    hits++;
            }
        };
        // Put the two face to face across open ground, the target running side to side.
        var place = new Vector3(0f, 0f, 14f);
        // Written straight into the server's simulation, so the clients learn of it by snapshot.
        // The shooter holds fire for the first 120 steps, which gives both screens time to catch
        // up.
        room.Sim.Find(shooter.FighterId)!.Position = place;
        room.Sim.Find(target.FighterId)!.Position = new Vector3(-6f, 0f, 5f);
        // Presses are counted apart from the server's shots, so a failure shows whether the
        // shooter seldom fired or its shots were not counted. Steps 120 to 400, one in 20, allow
        // 15 presses at most.
        var fired = 0;
        rig.StepFor(420, (c, step) =>
        {
            if (c == target)
                return new FighterInput { MoveX = step % 100 < 50 ? 1f : -1f, Yaw = 0f };
            if (step < 120 || !c.TryGetOther(target.FighterId, out var seen) || !seen.IsAlive)
                return new FighterInput { Yaw = 0f };
            // Aim at the middle of the body as this screen shows it, and press once in a while.
            var eyes = c.OwnPosition + new Vector3(0f, FighterState.EyeHeight, 0f);
            var to = seen.Position + new Vector3(0f, 1.0f, 0f) - eyes;
            var press = step % 20 == 0;
            if (press)
                fired++;
            return new FighterInput
            {
                Yaw = FighterState.YawTowards(to),
                Pitch = FighterState.PitchTowards(to),
                Buttons = press ? InputButtons.Fire : InputButtons.None,
            };
        });

        // Checked before the division below: it rules out zero shots and a share drawn from too
        // few.
        Assert.True(shots >= 8, $"only {shots} shots reached the server ({fired} pressed)");
        var share = hits / (double)shots;
        output.WriteLine($"rewind cap {maxRewindMs} ms: {hits} of {shots} shots hit ({share:P0})");
        Assert.InRange(share, fewest, most);
    }

    [Fact]
    public void A_dropped_player_comes_back_into_the_same_place()
    {
        using var rig = new LoopbackRig(s => s.RejoinSeconds = 2);
        var first = rig.Join(7, "Comeback");
        rig.Join(8, "Stays");
        Assert.True(rig.StepUntil(rig.AllPlaying, Patience));
        var room = rig.RoomOf(first);
        var fighterId = first.FighterId;
        // A mark set by hand: finding it after the return proves that the fighter was kept, not
        // made anew.
        room.Sim.Find(fighterId)!.Kills = 3;

        first.Disconnect();
        // The place must still exist but be marked as not connected; a null here would mean it was
        // given up at once.
        Assert.True(rig.StepUntil(() => room.PlaceOf(7) is { IsConnected: false }, Patience));
        Assert.True(room.Sim.Find(fighterId)!.IsBot, "a bot plays on in the empty place");

        var back = rig.Join(7, "Comeback");
        // AllPlaying cannot be used here, because the client that disconnected is still in the
        // rig's list.
        Assert.True(rig.StepUntil(() => back.State == OnlineMatchState.Playing && back.Latest is not null, Patience));
        Assert.Equal(fighterId, back.FighterId);
        Assert.False(room.Sim.Find(fighterId)!.IsBot);
        Assert.Equal(3, room.Sim.Find(fighterId)!.Kills);
        Assert.True(back.Roster[fighterId].IsConnected);

        // Gone longer than the wait: the place goes to the bot for good.
        back.Disconnect();
        // Six seconds leave room for the 2 s wait and for the server to notice the disconnect.
        Assert.True(rig.StepUntil(() => room.PlaceOf(7) is null, TimeSpan.FromSeconds(6)));
        Assert.True(room.Sim.Find(fighterId)!.IsBot);
        Assert.NotEqual("Comeback", room.Sim.Find(fighterId)!.Name);
    }

    [Fact]
    public void Joining_from_a_second_machine_takes_the_place_from_the_first()
    {
        using var rig = new LoopbackRig();
        var first = rig.Join(5, "Twice");
        Assert.True(rig.StepUntil(rig.AllPlaying, Patience));
        // The second machine searched later, so its ticket runs out later than the one playing now.
        var second = rig.JoinWith(rig.TicketFor(5, "Twice", life: TimeSpan.FromMinutes(2) + TimeSpan.FromSeconds(1)));
        Assert.True(rig.StepUntil(() => second.State == OnlineMatchState.Playing && first.State == OnlineMatchState.Lost, Patience));
        // The same fighter id shows that the account kept its place and did not take a second one.
        Assert.Equal(first.FighterId, second.FighterId);
        Assert.Equal(MatchServer.ReasonReplaced, first.Message);
    }

    [Fact]
    public void Matches_fill_one_after_another_up_to_the_limit()
    {
        using var rig = new LoopbackRig(s =>
        {
            s.MaxPlayersPerMatch = 2;
            s.MaxMatches = 2;
        });
        for (var i = 1; i <= 4; i++)
            rig.Join(i, "P" + i);
        // The two matches of two must be full before the fifth player asks. Once that player is
        // refused, AllPlaying can no longer hold.
        Assert.True(rig.StepUntil(rig.AllPlaying, Patience));
        var late = rig.Join(99, "Late");
        Assert.True(rig.StepUntil(() => late.State == OnlineMatchState.Lost, Patience));

        Assert.Equal(MatchServer.ReasonFull, late.Message);
        Assert.Equal(2, rig.Server.MatchCount);
        // Only the first four are read, since the late player was not let into a match.
        Assert.Equal(2, rig.Clients.Take(4).Select(c => c.Welcome!.MatchId).Distinct().Count());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_match_ends_with_the_servers_result_on_every_client(bool udp)
    {
        using var rig = new LoopbackRig(s => s.MatchSeconds = 3, udp);
        rig.Join(1, "A");
        rig.Join(2, "B");
        // The match lasts 3 s, well inside the 10 s limit, so reaching Over means that the end was
        // announced to both clients.
        Assert.True(rig.StepUntil(() => rig.Clients.TrueForAll(c => c.State == OnlineMatchState.Over), Patience, Wander));
        var room = Assert.Single(rig.Server.Rooms);
        foreach (var c in rig.Clients)
            Assert.Equal((room.Sim.Team1Score, room.Sim.Team2Score), (c.Result!.Team1Score, c.Result.Team2Score));
    }
}
