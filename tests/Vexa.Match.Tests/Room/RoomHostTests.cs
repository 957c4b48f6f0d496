/*
 * Runs a RoomHost on a virtual clock and an in-memory network, with small wire clients that join
 * through gates written for each test. Time passes only when a test advances the clock, and a
 * client hears something only when it is polled. A gate's verdict names the account and nick of a
 * join, and the account decides whether the join gets a new place or takes over one already held.
 * The tests look at both ends: the host's rooms and counters, and what arrived at the client.
 */
using System.Text;
using Vexa.Match.Room;
using Vexa.Match.Simulation;
using Vexa.Match.Transport;
using Vexa.Match.Wire;

namespace Vexa.Match.Tests.Room;

// A match in the game's own process: the same room host the match server runs, its own gate, the
// in-memory network with nothing in the way, and a client that speaks the match's wire.
public sealed class RoomHostTests
{
    private static readonly TimeSpan Step = TimeSpan.FromSeconds(1.0 / MatchSimulation.StepsPerSecond);

    /// <summary>Lets in the one local player, whatever the join's ticket says.</summary>
    private sealed class LocalGate(string nick) : IJoinGate
    {
        /// <summary>
        /// Only the ticket "local" is let in, as account 1. A refusal carries two texts, the first
        /// for the player and the second for the host's log.
        /// </summary>
        public JoinVerdict Judge(JoinRequest join, string address) =>
            join.Ticket == "local" ? JoinVerdict.Let(1, nick) : JoinVerdict.Refuse("Only this game's player plays here.", "was not this game's player");
    }

    /// <summary>The least a client does: keeps the welcome, the snapshots and the kills, and sends its inputs.</summary>
    private sealed class WireClient : ITransportEvents
    {
        /// <summary>
        /// Nothing is removed, because a later snapshot may be written against an earlier one,
        /// which is then looked up here by its step.
        /// </summary>
        private readonly List<MatchSnapshot> _snapshots = [];
        private readonly BitWriter _writer = new(128);
        private IMatchPeer? _server;
        private uint _sequence;

        public WireClient(VirtualNetwork network, int port, string ticket)
        {
            Net = network.Connector();
            // The join travels inside the connection request itself, so the gate can judge it
            // before there is a connection.
            var join = new BitWriter();
            ControlCodec.WriteJoin(join, new JoinRequest(ControlCodec.ProtocolVersion, ticket));
            Net.Connect("127.0.0.1", port, join.Written);
        }

        public IMatchTransport Net { get; }

        public Welcome? Welcome { get; private set; }

        public List<RosterEntry> Roster { get; private set; } = [];

        public MatchSnapshot? Latest => _snapshots.Count > 0 ? _snapshots[^1] : null;

        public string? Refusal { get; private set; }

        public void Poll() => Net.Poll(this);

        public void Send(FighterInput input)
        {
            // An input packet names the newest snapshot the client holds, so nothing can be sent
            // before the connection and the first snapshot are there.
            if (_server is null || Latest is null)
                return;
            // Numbers start at 1 and grow only for inputs that are really sent, so calls made too
            // early leave no gap.
            input.Sequence = ++_sequence;
            _writer.Reset();
            InputCodec.Write(_writer, new InputPacket(Latest.Step, Latest.Step, [input]));
            _server.Send(_writer.Written, NetChannel.Fast);
        }

        public void OnJoinRequest(IJoinRequest request) => request.Reject("no");

        public void OnConnected(IMatchPeer peer) => _server = peer;

        public void OnReceived(IMatchPeer peer, ReadOnlySpan<byte> data, byte channel)
        {
            // The first byte tells the kind of packet. A packet that its reader turns down matches
            // no case and is dropped without a sign.
            switch ((PacketKind)data[0])
            {
                case PacketKind.Welcome when ControlCodec.TryReadWelcome(data, out var welcome):
                    Welcome = welcome;
                    break;
                case PacketKind.Roster when ControlCodec.TryReadRoster(data, out var roster):
                    Roster = roster;
                    break;
                // The reader asks for the snapshot this one builds on by its step. The search
                // gives null when the client does not hold it.
                case PacketKind.Snapshot when SnapshotCodec.TryRead(data, step => _snapshots.Find(s => s.Step == step), out var packet, out _):
                    _snapshots.Add(packet.Snapshot);
                    break;
            }
        }

        /// <summary>
        /// Set on any disconnect, so it holds the gate's words for a refused join and the host's
        /// reason for a player pushed out later.
        /// </summary>
        public void OnDisconnected(IMatchPeer peer, PeerDrop drop) => Refusal = Encoding.UTF8.GetString(drop.Reason.Span);
    }

    /// <summary>
    /// A match of three against three with one place for a person, so a joined player leaves five
    /// bots. Clients have to connect to the port of the returned transport.
    /// </summary>
    private static (VirtualClock Clock, VirtualNetwork Network, RoomHost Host, IMatchTransport Listening) LocalMatch()
    {
        var clock = new VirtualClock();
        var network = new VirtualNetwork(clock);
        var listening = network.Listen();
        var settings = new RoomSettings { FightersPerTeam = 3, MaxPlayersPerMatch = 1, MaxMatches = 1, MatchSeconds = 60f };
        var host = new RoomHost(settings, ShippedGuns.Create(), listening, new LocalGate("Ace"), clock, name: "Local match");
        return (clock, network, host, listening);
    }

    /// <summary>
    /// The order within a round matters: the clock moves, the host steps, the client takes in what
    /// came, and only then answers. An input is therefore seen by the host in the next round at the
    /// earliest. Only the given client is polled, and the same input is repeated each round.
    /// </summary>
    private static void Play(VirtualClock clock, RoomHost host, WireClient client, int steps, FighterInput input = default)
    {
        for (var i = 0; i < steps; i++)
        {
            clock.Advance(Step);
            host.Step();
            client.Poll();
            client.Send(input);
        }
    }

    [Fact]
    public void The_local_player_takes_a_bots_place_and_walks_where_the_room_says_with_no_delay()
    {
        var (clock, network, host, listening) = LocalMatch();
        var client = new WireClient(network, listening.Port, "local");

        Play(clock, host, client, 10);

        var room = Assert.Single(host.Rooms);
        Assert.NotNull(client.Welcome);
        // Two teams of three make six fighters. One is the player, which leaves five bots.
        Assert.Equal(6, client.Roster.Count);
        Assert.Equal("Ace", client.Roster.Single(r => r.FighterId == client.Welcome.FighterId).Name);
        Assert.Equal(5, client.Roster.Count(r => r.IsBot));
        var fighter = room.Sim.Find(client.Welcome.FighterId)!;
        Assert.False(fighter.IsBot);

        var from = fighter.Position;
        // The yaw is fixed to the one the fighter has now, so sixty steps forward make a straight
        // walk and the distance from the start is a fair measure.
        Play(clock, host, client, 60, new FighterInput { MoveY = 1f, Yaw = fighter.Yaw });
        Assert.True((fighter.Position - from).Length() > 2f, "the room moved the player by their inputs");
        // On a perfect link the newest snapshot is at most one snapshot gap behind the room.
        Assert.InRange(room.Sim.StepCount - client.Latest!.Step, 0, host.Settings.SnapshotEverySteps);
        // Compared to one decimal only, because the snapshot may be some steps older than the
        // room.
        Assert.Equal(fighter.Position.X, client.Latest.Fighters.Single(f => f.Id == fighter.Id).Position.X, 1);
    }

    [Fact]
    public void A_join_the_gate_refuses_hears_the_gates_words_and_the_same_player_again_takes_the_place_over()
    {
        var (clock, network, host, listening) = LocalMatch();
        var stranger = new WireClient(network, listening.Port, "someone else");
        Play(clock, host, stranger, 5);
        Assert.Equal("Only this game's player plays here.", stranger.Refusal);

        var player = new WireClient(network, listening.Port, "local");
        Play(clock, host, player, 5);
        var second = new WireClient(network, listening.Port, "local");
        Play(clock, host, second, 5);
        // Play polled only the second client, so the first has not yet heard that it was replaced.
        player.Poll();
        // The same account again takes the place over, as a second machine would.
        Assert.Equal(RoomHost.ReasonReplaced, player.Refusal);
        Assert.NotNull(second.Welcome);
        // Only the stranger counts as rejected. A take-over replaces a connection and is no
        // refused join.
        Assert.Equal(1, host.Counters.RejectedJoins);
    }

    /// <summary>Lets in any ticket as the one player, but a join whose ticket is "copy" may not push a playing connection out.</summary>
    private sealed class GuardedGate : IJoinGate
    {
        public List<string> Seated { get; } = [];

        /// <summary>
        /// The ticket becomes the nick, which lets the take-over rule and the list of seatings tell
        /// the joins apart although all are account 1.
        /// </summary>
        public JoinVerdict Judge(JoinRequest join, string address) => JoinVerdict.Let(1, join.Ticket);

        /// <summary>
        /// Null lets the take-over go ahead, and a refusal keeps the playing connection in its
        /// place.
        /// </summary>
        public JoinVerdict? RefuseTakeOver(MatchPlace place, JoinVerdict verdict) =>
            verdict.Nick == "copy" ? JoinVerdict.Refuse("Already playing.", "copied a playing ticket") : null;

        /// <summary>
        /// Implemented explicitly because the list above already uses the name Seated.
        /// </summary>
        void IJoinGate.Seated(MatchPlace place, JoinVerdict verdict) => Seated.Add(verdict.Nick);
    }

    [Fact]
    public void A_gate_can_keep_a_playing_connection_from_being_taken_over_and_hears_every_seating()
    {
        var clock = new VirtualClock();
        var network = new VirtualNetwork(clock);
        var listening = network.Listen();
        var gate = new GuardedGate();
        var log = new List<string>();
        var host = new RoomHost(new RoomSettings { FightersPerTeam = 3, MaxPlayersPerMatch = 1, MaxMatches = 1, MatchSeconds = 60f },
            ShippedGuns.Create(), listening, gate, clock, new MatchLog((_, line) => log.Add(line)), "Local match");
        var started = new List<MatchRoom>();
        // Subscribed before the first join, since that join is what makes the match start.
        host.RoomStarted += started.Add;

        var player = new WireClient(network, listening.Port, "first");
        Play(clock, host, player, 5);
        var copy = new WireClient(network, listening.Port, "copy");
        Play(clock, host, copy, 5);
        player.Poll();

        // The copy hears the gate's words and the player plays on; the refusal is counted and logged.
        Assert.Equal("Already playing.", copy.Refusal);
        Assert.Null(player.Refusal);
        Assert.Equal(1, host.Counters.RejectedJoins);
        Assert.Contains(log, line => line.Contains("copied a playing ticket", StringComparison.Ordinal));

        var later = new WireClient(network, listening.Port, "later");
        Play(clock, host, later, 5);
        player.Poll();
        Assert.Equal(RoomHost.ReasonReplaced, player.Refusal);
        Assert.NotNull(later.Welcome);
        // The refused copy is missing, so the gate hears of a seating only after the take-over was
        // allowed.
        Assert.Equal(["first", "later"], gate.Seated);
        // One match was made, for the first join; the later one came back to its place.
        Assert.Equal(host.Rooms[0], Assert.Single(started));
    }

    /// <summary>Lets in every join as the account its ticket names ("7" plays as account 7).</summary>
    private sealed class NumberGate : IJoinGate
    {
        public JoinVerdict Judge(JoinRequest join, string address) => JoinVerdict.Let(int.Parse(join.Ticket, System.Globalization.CultureInfo.InvariantCulture), "P" + join.Ticket);
    }

    [Fact]
    public void Matches_made_ahead_on_a_worker_are_the_matches_made_on_demand()
    {
        (List<int> Ids, List<ulong> Hashes) Run(bool ahead)
        {
            var clock = new VirtualClock();
            var network = new VirtualNetwork(clock);
            var listening = network.Listen();
            var host = new RoomHost(new RoomSettings { FightersPerTeam = 2, MaxPlayersPerMatch = 2, MaxMatches = 3, MatchSeconds = 60f },
                ShippedGuns.Create(), listening, new NumberGate(), clock, name: "Local match")
            { MakesMatchesAhead = ahead };
            var clients = new List<WireClient>();
            for (var step = 0; step < 240; step++)
            {
                // Two joins now and then: the host needs a new match at once, twice in a row.
                if (step is 3 or 40 or 41 or 90)
                {
                    // The count is read anew for each line, so the first pair gets tickets 1 and 2
                    // and the next 3 and 4. Each client is thus an account of its own and none
                    // takes over another's place.
                    clients.Add(new WireClient(network, listening.Port, (clients.Count + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
                    clients.Add(new WireClient(network, listening.Port, (clients.Count + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
                }
                clock.Advance(Step);
                host.Step();
                foreach (var c in clients)
                {
                    c.Poll();
                    // The yaw changes with each step, so the fighters' paths depend on which input
                    // was used in which step, and a shift of one step can show in the hash.
                    c.Send(new FighterInput { MoveY = 1f, Yaw = step });
                }
            }
            return (host.Rooms.Select(r => r.Id).ToList(), host.Rooms.Select(r => r.Sim.StateHash()).ToList());
        }

        var onDemand = Run(ahead: false);
        var madeAhead = Run(ahead: true);

        // The ids are checked against fixed numbers first, so two runs that both made no match
        // could not pass as equal.
        Assert.Equal([1, 2, 3], onDemand.Ids);
        Assert.Equal(onDemand.Ids, madeAhead.Ids);
        Assert.Equal(onDemand.Hashes, madeAhead.Hashes);
    }
}
