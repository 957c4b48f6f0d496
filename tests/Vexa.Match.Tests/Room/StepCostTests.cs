/*
 * Steps full matches and checks three things: warm steps allocate nothing, parallel stepping sends
 * the same bytes as serial stepping, and snapshots match what the codec writes alone. Some tests
 * drive one MatchRoom directly with a sender of their own; the others use HandRig, which puts a
 * RoomHost on a HandTransport and a virtual clock. In the rig, peers write their inputs, the host
 * polls and steps, and what it sends is folded into a digest per peer. Inputs depend on nothing
 * but an id and the step number, so two runs can be compared. SideBySideTests checks the batch
 * runner by itself.
 */
using Vexa.Match.Room;
using Vexa.Match.Simulation;
using Vexa.Match.Transport;
using Vexa.Match.Wire;

namespace Vexa.Match.Tests.Room;

/// <summary>
/// The byte counts below are the stepping thread's own, but the runtime does work of its own (compiling,
/// loading types) on whichever thread gets there first, so these tests run with no other test
/// in the process and step on a thread of their own.
/// </summary>
[CollectionDefinition(nameof(StepAllocations), DisableParallelization = true)]
public sealed class StepAllocations;

// Full matches of players and bots stepped on a virtual clock through a transport held by hand:
// a warm step makes no garbage, and stepping the matches side by side sends every client exactly
// the bytes one thread would.
[Collection(nameof(StepAllocations))]
public sealed class StepCostTests
{
    /// <summary>
    /// Sixteen players in a room of twice twelve fighters leave eight bots, so both kinds are
    /// stepped.
    /// </summary>
    private const int PlayersPerMatch = 16;
    private static readonly TimeSpan StepTime = TimeSpan.FromSeconds(1.0 / MatchSimulation.StepsPerSecond);

    /// <summary>
    /// The time and score limits are far beyond what the longest run here can reach, so no match
    /// ends while it is being measured or compared.
    /// </summary>
    private static RoomSettings Settings(int matches) =>
        new() { MaxMatches = matches, FightersPerTeam = 12, MatchSeconds = 100_000f, ScoreLimit = int.MaxValue };

    [Fact]
    public void A_warm_step_of_a_full_match_allocates_nothing()
    {
        var room = new MatchRoom(1, Settings(1), ShippedGuns.Create(), new CountingSender());
        for (var i = 0; i < PlayersPerMatch; i++)
            room.Join(i + 1, "Player" + (i + 1)).Attach(null);
        // Kills and respawns happen in the warm-up, so every path of a fight has run once.
        for (var i = 0; i < 900; i++)
            FeedAndStep(room);
        // Without a death in the warm-up, the kill and respawn code would first run inside the
        // measured span and its one-time allocations would be counted.
        Assert.True(room.Sim.Fighters.Sum(f => f.Deaths) > 0, "nobody fell in the warm-up");

        // Summed outside the measured span, because LINQ allocates.
        var deathsBefore = room.Sim.Fighters.Sum(f => f.Deaths);
        // The counter covers the calling thread alone, so both readings and the steps between them
        // have to run on the same thread. Feeding the inputs lies inside the span too and must be
        // free of allocations as well.
        var allocated = OnOwnThread(() =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 1200; i++)
                FeedAndStep(room);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });

        // Guards against an empty result: zero bytes would say little if no fighter had died while
        // measuring.
        Assert.True(room.Sim.Fighters.Sum(f => f.Deaths) > deathsBefore, "nobody fell while measured");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_warm_host_step_reading_every_players_input_allocates_nothing()
    {
        // Serial on purpose: with parallel stepping, allocations on helper threads would be missed
        // by the per-thread counter.
        var rig = new HandRig(matches: 2, parallel: false);
        rig.Warm(900);

        var sentBefore = rig.Net.PacketsOut;
        // The returned value is unused; the rig adds up the bytes around each host step, which
        // leaves out what the test peers allocate when writing inputs.
        OnOwnThread(() =>
        {
            for (var i = 0; i < 1200; i++)
                rig.Step(measure: true);
            return 0L;
        });

        Assert.Equal(2, rig.Host.Rooms.Count);
        Assert.True(rig.Net.PacketsOut > sentBefore);
        Assert.Equal(0, rig.AllocatedInSteps);
    }

    [Fact]
    public void Matches_stepped_side_by_side_send_every_client_the_bytes_of_one_thread()
    {
        // Both rigs get the same accounts, inputs and clock, so the parallel flag is the one
        // difference between them.
        var serial = new HandRig(matches: 6, parallel: false);
        var parallel = new HandRig(matches: 6, parallel: true);
        for (var i = 0; i < 1500; i++)
        {
            serial.Step(measure: false);
            parallel.Step(measure: false);
        }

        Assert.Equal(6, parallel.Host.Rooms.Count);
        Assert.True(parallel.Host.Rooms.Sum(r => r.Sim.Fighters.Sum(f => f.Deaths)) > 0, "nobody fell");
        Assert.Equal(serial.Net.PacketsOut, parallel.Net.PacketsOut);
        // Digests are listed in the order peers were accepted, so this also requires both hosts to
        // have treated the same peer alike, not just to have sent equal totals.
        Assert.Equal(serial.Net.Digests(), parallel.Net.Digests());
        Assert.Equal(serial.Host.Rooms.Select(r => r.Sim.StateHash()), parallel.Host.Rooms.Select(r => r.Sim.StateHash()));
        Assert.Equal(serial.Host.Counters.BytesOut, parallel.Host.Counters.BytesOut);
    }

    [Fact]
    public void A_match_that_fails_side_by_side_is_closed_and_the_others_play_on()
    {
        var rig = new HandRig(matches: 4, parallel: true);
        rig.Warm(60);
        var broken = rig.Host.Rooms[1];
        // A fighter list the step cannot read: the step throws on whichever thread it runs.
        broken.Sim.Find(broken.Places[0].FighterId)!.Arsenal.Clear();

        rig.Step(measure: false);
        rig.Step(measure: false);

        Assert.DoesNotContain(broken, rig.Host.Rooms);
        Assert.Equal(3, rig.Host.Rooms.Count);
        // The rig's constructor steps once, Warm adds 60 and the two above make 63 host steps; 62
        // leaves a margin of one. A surviving match that had stalled on the failure would fall
        // short.
        Assert.All(rig.Host.Rooms, r => Assert.True(r.Sim.StepCount >= 62));
    }

    [Fact]
    public void Every_client_gets_the_snapshot_the_codec_writes_for_its_own_baseline_and_last_input()
    {
        var checker = new SnapshotChecker();
        var room = new MatchRoom(1, Settings(1), ShippedGuns.Create(), checker);
        // The room needs its sender at construction and the checker needs the room, so the link is
        // closed here; until then Send ignores what it gets.
        checker.Room = room;
        for (var i = 0; i < PlayersPerMatch; i++)
            room.Join(i + 1, "Player" + (i + 1)).Attach(null);
        for (var step = 0; step < 900; step++)
        {
            var places = room.Places;
            for (var i = 0; i < places.Count; i++)
            {
                // Four kinds of client: none acknowledges, and three latencies, so baselines are shared and not.
                var place = places[i];
                place.Queue(InputFor(place.FighterId, step + (i % 3)), step - 12);
                // Latencies are 0, 6, 12 or 18 steps, and the first group never acknowledges. With
                // 12 steps of latency at step 100, the place acknowledges 88 / 3 * 3 = 87; before
                // step 15 it is still at -1.
                var late = (i % 4) * 6;
                place.AckedStep = i % 4 == 0 || step < late + 3 ? -1 : (step - late) / 3 * 3;
            }
            room.Step();
        }

        // Over 16 places this means more than 250 snapshots each on average, so an empty list of
        // mismatches cannot come from a check that hardly ran.
        Assert.True(checker.Checked > 4000, $"{checker.Checked} snapshots checked");
        // Twelve of the sixteen places acknowledge, so well over half of the snapshots should be
        // written against a baseline.
        Assert.True(checker.WithBaseline > checker.Checked / 2, "too few snapshots had a baseline");
        Assert.Empty(checker.Wrong);
    }

    /// <summary>
    /// Runs the steps on a fresh thread and waits for it. An exception left unhandled on a raw
    /// thread would end the process, so it is captured there and thrown again here with its stack
    /// trace kept.
    /// </summary>
    private static long OnOwnThread(Func<long> steps)
    {
        long result = 0;
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                result = steps();
            }
            catch (Exception ex)
            {
                failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex);
            }
        });
        thread.Start();
        thread.Join();
        failure?.Throw();
        return result;
    }

    private static void FeedAndStep(MatchRoom room)
    {
        var step = room.Sim.StepCount;
        var places = room.Places;
        for (var i = 0; i < places.Count; i++)
        {
            var place = places[i];
            place.Queue(InputFor(place.FighterId, step), step - 12);
            // Acknowledgements lag by six steps and are rounded down to a multiple of three: step
            // 20 gives 14 / 3 * 3 = 12. The first nine steps give -1.
            place.AckedStep = AckedAt(step);
        }
        room.Step();
    }

    private static FighterInput InputFor(int who, int step)
    {
        // The factor 37 keeps fighters out of step with one another. Yaw makes a full turn in 240
        // steps, and fire is held for 30 steps out of 90: fighter 2 at step 10 has phase 84, and
        // 84 / 30 = 2, so he holds fire; at phase 90 he starts shooting.
        var phase = (who * 37) + step;
        return InputCodec.Quantised(new FighterInput
        {
            Sequence = (uint)(step + 1),
            MoveY = 1f,
            MoveX = MathF.Sin(phase * 0.05f),
            Yaw = phase * 1.5f % 360f,
            Buttons = phase / 30 % 3 == 0 ? InputButtons.Fire : InputButtons.None,
        });
    }

    // The client acknowledges a snapshot 100 ms after it left.
    private static int AckedAt(int step) => step < 9 ? -1 : (step - 6) / 3 * 3;

    /// <summary>Writes each snapshot packet again with the codec alone and keeps the steps where the two differ.</summary>
    private sealed class SnapshotChecker : IPlaceSender
    {
        private readonly BitWriter _writer = new(1024);

        public MatchRoom? Room { get; set; }

        public int Checked { get; private set; }

        public int WithBaseline { get; private set; }

        public List<string> Wrong { get; } = [];

        /// <summary>
        /// Runs inside the room's step, at the moment a packet leaves, so the place's acknowledged
        /// step and last input sequence still have the values the room used.
        /// </summary>
        public void Send(MatchPlace place, ReadOnlySpan<byte> data, byte channel)
        {
            if (Room is null || data[0] != (byte)PacketKind.Snapshot)
                return;
            // The room must have stored the current snapshot before it sends, or this lookup gives
            // null and the codec call fails.
            var current = Room.SnapshotAt(Room.Sim.StepCount)!;
            var baseline = Room.SnapshotAt(place.AckedStep);
            _writer.Reset();
            SnapshotCodec.Write(_writer, current, baseline, Room.Sim.Find(place.FighterId)!.LastSequence);
            Checked++;
            if (baseline is not null)
                WithBaseline++;
            if (!data.SequenceEqual(_writer.Written))
                Wrong.Add($"step {current.Step}, fighter {place.FighterId}, baseline {baseline?.Step}");
        }
    }

    private sealed class CountingSender : IPlaceSender
    {
        public long Bytes { get; private set; }

        /// <summary>
        /// Called within the measured span, so it just adds to a number; keeping the packets would
        /// show up as garbage.
        /// </summary>
        public void Send(MatchPlace place, ReadOnlySpan<byte> data, byte channel) => Bytes += data.Length;
    }

    /// <summary>A host over the hand-held transport with every match full of players sending an input each step.</summary>
    private sealed class HandRig
    {
        private readonly VirtualClock _clock = new(new DateTimeOffset(2027, 1, 4, 0, 0, 0, TimeSpan.Zero));
        private int _step;

        public HandRig(int matches, bool parallel)
        {
            Net = new HandTransport();
            Host = new RoomHost(Settings(matches), ShippedGuns.Create(), Net, new LetEveryone(), _clock) { StepsInParallel = parallel };
            // Joins are only queued here; the step below makes the host poll, which hands them all
            // over at once. That step has no inputs yet, as there are no peers when WriteInputs
            // runs.
            for (var i = 0; i < matches * PlayersPerMatch; i++)
                Net.Ask(i + 1);
            Step(measure: false);
        }

        public RoomHost Host { get; }

        public HandTransport Net { get; }

        public long AllocatedInSteps { get; private set; }

        public void Warm(int steps)
        {
            for (var i = 0; i < steps; i++)
                Step(measure: false);
        }

        /// <summary>
        /// Inputs are written and the clock moved before the counter is read, so the measured bytes
        /// belong to Host.Step alone. The thread that calls this must be the one that does the
        /// host's work.
        /// </summary>
        public void Step(bool measure)
        {
            Net.WriteInputs(_step);
            _clock.Advance(StepTime);
            var before = GC.GetAllocatedBytesForCurrentThread();
            Host.Step();
            if (measure)
                AllocatedInSteps += GC.GetAllocatedBytesForCurrentThread() - before;
            _step++;
        }
    }

    private sealed class LetEveryone : IJoinGate
    {
        /// <summary>
        /// The ticket is the account number as text, the way Poll writes it, and it becomes the
        /// player's id; a ticket that is not a number throws.
        /// </summary>
        public JoinVerdict Judge(JoinRequest join, string address) =>
            JoinVerdict.Let(int.Parse(join.Ticket, System.Globalization.CultureInfo.InvariantCulture), "Player" + join.Ticket);
    }

    /// <summary>
    /// A listening transport driven by the test: joins it was asked for, then one input packet a peer
    /// a step, written before the step; what the host sends is folded into a digest per peer.
    /// </summary>
    private sealed class HandTransport : IMatchTransport
    {
        private readonly Queue<int> _asking = new();
        private readonly List<HandPeer> _peers = [];

        public int Port => 1;

        public long PacketsOut => _peers.Sum(p => p.Packets);

        public void Ask(int account) => _asking.Enqueue(account);

        public List<(long Packets, ulong Digest)> Digests() => [.. _peers.Select(p => (p.Packets, p.Digest))];

        public void WriteInputs(int step)
        {
            foreach (var peer in _peers)
                peer.WriteInput(step);
        }

        public IMatchPeer? Connect(string address, int port, ReadOnlySpan<byte> join) => null;

        /// <summary>
        /// Joins come first, then one packet per peer. A peer's input is not cleared after
        /// delivery, so polling twice without WriteInputs in between would deliver the same packet
        /// again.
        /// </summary>
        public void Poll(ITransportEvents events)
        {
            while (_asking.TryDequeue(out var account))
            {
                var join = new BitWriter();
                ControlCodec.WriteJoin(join, new JoinRequest(ControlCodec.ProtocolVersion, account.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                var request = new HandJoin(this, join.ToArray());
                events.OnJoinRequest(request);
            }
            for (var i = 0; i < _peers.Count; i++)
            {
                var peer = _peers[i];
                // Peers accepted in this very poll have written nothing yet and are skipped.
                if (peer.InputLength > 0)
                    events.OnReceived(peer, peer.Input.AsSpan(0, peer.InputLength), NetChannel.Fast);
            }
        }

        public void Flush()
        {
        }

        public void DisconnectAll(string reason)
        {
        }

        public void Dispose()
        {
        }

        private HandPeer Add()
        {
            // Peers are not taken out of the list, so count plus one gives unique ids starting at
            // 1.
            var peer = new HandPeer(_peers.Count + 1);
            _peers.Add(peer);
            return peer;
        }

        private sealed class HandJoin(HandTransport owner, byte[] data) : IJoinRequest
        {
            public string Address => "hand";

            public ReadOnlySpan<byte> Data => data;

            public IMatchPeer Accept() => owner.Add();

            public void Reject(string reason) => throw new InvalidOperationException("refused: " + reason);

            public void Hold()
            {
            }
        }
    }

    private sealed class HandPeer(int id) : IMatchPeer
    {
        private readonly BitWriter _writer = new(128);
        private readonly List<FighterInput> _recent = [];

        public int Id { get; } = id;

        public string Address => "hand#" + Id;

        public int RoundTripMs => 0;

        public long Packets { get; private set; }

        public ulong Digest { get; private set; } = 14695981039346656037UL;

        public byte[] Input { get; } = new byte[InputCodec.MaxPacketBytes];

        public int InputLength { get; private set; }

        public void WriteInput(int step)
        {
            // A packet repeats the last three inputs, oldest first: the one for step 5 carries
            // steps 3, 4 and 5.
            _recent.Add(InputFor(Id, step));
            if (_recent.Count > 3)
                _recent.RemoveAt(0);
            _writer.Reset();
            InputCodec.Write(_writer, new InputPacket(AckedAt(step), step - 12, _recent));
            _writer.Written.CopyTo(Input);
            InputLength = _writer.ByteLength;
        }

        public void Send(ReadOnlySpan<byte> data, byte channel)
        {
            Packets++;
            // An FNV-1a style hash carried on from packet to packet, with the channel mixed in.
            // The multiplication wraps, and a changed byte, channel or sending order gives another
            // digest.
            var hash = Digest ^ channel;
            foreach (var b in data)
                hash = (hash ^ b) * 1099511628211UL;
            Digest = hash;
        }

        public void Disconnect(string reason)
        {
        }
    }
}

/// <summary>
/// Runs thousands of batches through the shared SideBySide runner and counts how often each index
/// was run.
/// </summary>
public sealed class SideBySideTests
{
    private sealed class Tally(int most) : ISideBySideWork
    {
        public int[] Runs { get; } = new int[most];

        /// <summary>
        /// Items may run on several threads at once, so the count is raised atomically; a plain
        /// increment could lose a second run of the same index and hide it.
        /// </summary>
        public void Run(int index) => Interlocked.Increment(ref Runs[index]);
    }

    [Fact]
    public void Every_item_of_every_batch_runs_exactly_once_whatever_the_batch_sizes()
    {
        var tally = new Tally(64);
        for (var batch = 0; batch < 3000; batch++)
        {
            // Sizes that rise and fall, so helpers that start late meet a batch of another size.
            var count = 1 + (batch * 7 % 64);
            // Cleared before the batch is offered and not between tries, so a refused TryRun must
            // not have run any item.
            Array.Clear(tally.Runs);
            while (!SideBySide.Shared.TryRun(tally, count))
                Thread.Yield();
            // Read straight after TryRun returns true, so the batch must be finished by then.
            // Slots from count upward must be zero, which catches a helper still using a larger
            // earlier size: batch 9 has 64 items and batch 10 has 7.
            for (var i = 0; i < tally.Runs.Length; i++)
                Assert.Equal(i < count ? 1 : 0, tally.Runs[i]);
        }
    }
}
