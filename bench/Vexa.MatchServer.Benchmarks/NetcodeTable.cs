/*
 * Builds a markdown table with a row for each pair of packet loss and round trip. A row comes from
 * two scenarios, Corrections and Hits, each on a Rig of its own that holds a server, its clients,
 * a virtual clock and a virtual network. A scenario joins its clients, steps until they are
 * playing, hangs a hook on the server's simulation, then feeds scripted inputs for a fixed number
 * of steps. Time moves only when the Rig steps, so no result depends on the speed of the machine.
 */
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Vexa.Game.Match.Online;
using Vexa.Match.Simulation;
using Vexa.Match.Transport;
using Vexa.Match.Wire;
using Vexa.Protocol;

namespace Vexa.MatchServer.Benchmarks;

/// <summary>
/// Prediction corrections and hit registration across loss and latency, on the in-memory network
/// with its virtual clock: every cell is a seeded run of a real server and real clients, so the
/// table comes out the same on every machine and every run.
/// </summary>
internal static class NetcodeTable
{
    private static readonly TimeSpan StepTime = TimeSpan.FromSeconds(1.0 / MatchSimulation.StepsPerSecond);

    public static readonly int[] LossPercents = [0, 5, 10, 20];

    public static readonly int[] RoundTripsMs = [0, 50, 100, 200, 300];

    public static int Run()
    {
        Console.WriteLine(Table());
        return 0;
    }

    public static string Table()
    {
        var text = new StringBuilder();
        text.AppendLine("| loss | round trip | corrections p50 | corrections p95 | corrections max | shots | hits | hit share |");
        text.AppendLine("|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var loss in LossPercents)
        {
            foreach (var rtt in RoundTripsMs)
            {
                var (p50, p95, max) = Corrections(rtt, loss);
                var (shots, hits) = Hits(rtt, loss);
                // A row without shots shows a share of 0 instead of dividing by zero; 27 hits of
                // 36 shots show as 75 %.
                text.AppendLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {loss} % | {rtt} ms | {p50:F3} m | {p95:F3} m | {max:F3} m | {shots} | {hits} | {(shots == 0 ? 0 : hits / (double)shots):P0} |"));
            }
        }
        return text.ToString();
    }

    /// <summary>One runner zig-zagging and jumping for six seconds: how far the server's word moved its predicted fighter.</summary>
    private static (float P50, float P95, float Max) Corrections(int rtt, int loss)
    {
        using var rig = new Rig(rtt, loss, s => (s.FightersPerTeam, s.MaxPlayersPerMatch) = (2, 2));
        var client = rig.Join(1, "Runner");
        // Waits at most 600 steps, ten seconds of virtual time, for the first snapshot.
        rig.StepUntil(() => client.State == OnlineMatchState.Playing && client.Latest is not null, 600);
        // Refilled after each server step, so damage cannot add up over the run and cut the
        // runner's path short.
        rig.AfterServerStep = sim =>
        {
            foreach (var f in sim.Fighters)
                f.Health = f.MaxHealth;
        };
        // The periods of 120, 50 and 45 steps differ, so turns, reversals and jumps keep falling
        // together in new ways. Over 360 steps the yaw turns 288 degrees and jump is pressed 8
        // times.
        rig.StepFor(360, (c, step) => new FighterInput
        {
            MoveY = step % 120 < 80 ? 1f : -0.5f,
            MoveX = step % 50 < 25 ? 1f : -1f,
            Yaw = step * 0.8f,
            Buttons = step % 45 == 0 ? InputButtons.Jump : InputButtons.None,
        });
        var corrections = client.Prediction.Corrections.Order().ToList();
        // NaN keeps "nothing was recorded" apart from a measured correction of zero.
        if (corrections.Count == 0)
            return (float.NaN, float.NaN, float.NaN);
        // Indexes into the ascending list: with 50 corrections the median is item 25, p95 is item
        // 47 and the maximum item 49, counted from zero.
        return (corrections[corrections.Count / 2], corrections[(int)(corrections.Count * 0.95)], corrections[^1]);
    }

    /// <summary>A shooter aiming at a target running side to side, as its own screen shows it: shots the server took, and of those the hits.</summary>
    private static (int Shots, int Hits) Hits(int rtt, int loss)
    {
        using var rig = new Rig(rtt, loss, s => (s.FightersPerTeam, s.MaxPlayersPerMatch) = (1, 2));
        var shooter = rig.Join(1, "Shooter");
        var target = rig.Join(2, "Target");
        rig.StepUntil(() => rig.Clients.TrueForAll(c => c.State == OnlineMatchState.Playing && c.Latest is not null), 600);
        // Needs the shooter's Welcome, which is why the wait for Playing comes first.
        var room = rig.Server.Rooms.First(r => r.Id == shooter.Welcome!.MatchId);
        var shots = 0;
        var hits = 0;
        rig.AfterServerStep = sim =>
        {
            // The huge health, refilled each step, keeps the target alive through the run, and
            // clearing ProtectedUntil on both keeps protection from swallowing shots.
            var t = sim.Find(target.FighterId)!;
            t.MaxHealth = 1_000_000f;
            t.Health = t.MaxHealth;
            t.ProtectedUntil = 0;
            sim.Find(shooter.FighterId)!.ProtectedUntil = 0;
            foreach (var e in sim.Events)
            {
                // Counted from the simulation's own events, so a press that never reached the
                // server is not a shot here.
                if (e.Actor != shooter.FighterId)
                    continue;
                if (e.Kind == MatchEventKind.ShotFired)
                    shots++;
                if (e.Kind == MatchEventKind.Hit && e.Target == target.FighterId)
                    hits++;
            }
        };
        // Placed straight in the server's simulation, about 10.8 units apart; the clients learn of
        // it through snapshots.
        room.Sim.Find(shooter.FighterId)!.Position = new Vector3(0f, 0f, 14f);
        room.Sim.Find(target.FighterId)!.Position = new Vector3(-6f, 0f, 5f);
        rig.StepFor(1200, (c, step) =>
        {
            // The target changes direction every 50 steps, so a stale view of it is soon wrong.
            if (c == target)
                return new FighterInput { MoveX = step % 100 < 50 ? 1f : -1f, Yaw = 0f };
            // Holds fire for the first 120 steps, while the new positions reach the clients, and
            // whenever the shooter has no living target on its screen.
            if (step < 120 || !c.TryGetOther(target.FighterId, out var seen) || !seen.IsAlive)
                return new FighterInput { Yaw = 0f };
            // Aims from the client's own view, not the server's positions; that puts the effect of
            // latency into the hit share.
            var eyes = c.OwnPosition + new Vector3(0f, FighterState.EyeHeight, 0f);
            var to = seen.Position + new Vector3(0f, 1.0f, 0f) - eyes;
            // Fires on every 30th step from 120 to 1170, so at most 36 shots a run.
            return new FighterInput
            {
                Yaw = FighterState.YawTowards(to),
                Pitch = FighterState.PitchTowards(to),
                Buttons = step % 30 == 0 ? InputButtons.Fire : InputButtons.None,
            };
        });
        return (shots, hits);
    }

    /// <summary>
    /// Owns one server, its clients and the signing key for a single scenario, and moves them all
    /// in lockstep.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// A fixed start keeps ticket times independent of the day the table is made.
        /// </summary>
        private readonly VirtualClock _clock = new(new DateTimeOffset(2027, 1, 1, 0, 0, 0, TimeSpan.Zero));
        private readonly VirtualNetwork _network;
        private readonly LinkConditions _link;
        private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        private readonly MatchServerSettings _settings;

        public Rig(int rtt, int loss, Action<MatchServerSettings> configure)
        {
            // Every pair in the table gets its own seed, and the same one on each run: 100 ms with
            // 5 % loss gives 1705.
            _network = new VirtualNetwork(_clock, seed: 1000 + (rtt * 7) + loss);
            _link = LinkConditions.Of(rtt, loss);
            // The server is given the public half of the key that Join signs with. The scenario's
            // changes come after these values, so they win.
            _settings = new MatchServerSettings { Port = 0, TicketPublicKey = Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo()) };
            configure(_settings);
            Server = MatchServer.Start(_settings, _clock, _network.Listen()) ?? throw new InvalidOperationException("no server");
        }

        public MatchServer Server { get; }

        public List<OnlineMatchClient> Clients { get; } = [];

        public Action<MatchSimulation>? AfterServerStep { get; set; }

        public OnlineMatchClient Join(int accountId, string nick)
        {
            var client = new OnlineMatchClient(_network.Connector(_link));
            Clients.Add(client);
            // Expiry is reckoned on the virtual clock, the one the server was started with.
            var ticket = new MatchTicket(accountId, nick, _clock.GetUtcNow() + TimeSpan.FromSeconds(_settings.MaxTicketSeconds), _settings.Audience).Sign(_key);
            client.Connect("127.0.0.1", Server.Port, ticket, accountId);
            return client;
        }

        /// <summary>
        /// Tests the condition before each step, so it takes no step when already met, and returns
        /// without an error when the limit runs out.
        /// </summary>
        public void StepUntil(Func<bool> done, int most)
        {
            for (var i = 0; i < most && !done(); i++)
                Step(null, i);
        }

        public void StepFor(int steps, Func<OnlineMatchClient, int, FighterInput>? inputs)
        {
            for (var i = 0; i < steps; i++)
                Step(inputs, i);
        }

        private void Step(Func<OnlineMatchClient, int, FighterInput>? inputs, int step)
        {
            // The order matters: the clock moves first so that due packets can arrive, the server
            // steps, the hook sees its fresh state, and the clients go last. An input sent now is
            // therefore met by the server in the next step at the earliest.
            _clock.Advance(StepTime);
            Server.Step();
            foreach (var room in Server.Rooms)
                AfterServerStep?.Invoke(room.Sim);
            foreach (var c in Clients)
            {
                c.Poll();
                // Without a script the client sends a default input, which keeps it stepping while
                // it joins.
                c.Step(inputs?.Invoke(c, step) ?? default);
            }
        }

        public void Dispose()
        {
            foreach (var c in Clients)
                c.Dispose();
            Server.Dispose();
            _key.Dispose();
        }
    }
}
