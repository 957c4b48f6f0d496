using System.Net;
using System.Numerics;
using System.Text;
using Vexa.Engine;
using Vexa.Engine.Logging;
using Vexa.Match.Simulation;
using Vexa.Match.Transport;
using Vexa.Match.Wire;

namespace Vexa.Game.Match.Online;

/// <summary>
/// The game's side of an online match: connects with a match ticket, sends the player's inputs
/// every step, predicts their own fighter, keeps the snapshots for drawing the others about
/// 100 ms in the past, and collects the kill feed and the scores the server decided. Runs on
/// the thread that calls <see cref="Poll"/> and <see cref="Step"/> (the game's main thread).
/// It reaches the server through a transport: UDP by default, the in-memory network in tests and
/// for a match in this process.
/// </summary>
public sealed class OnlineMatchClient : IDisposable, ITransportEvents
{
    public const string MessageLost = "The connection to the match server was lost.";
    public const string MessageUnreachable = "The match server did not answer.";
    public const string MessageInterrupted = "Connection interrupted\u2026";

    /// <summary>Steps without a word from the server before the player is told the connection is interrupted.</summary>
    public const int InterruptAfterSteps = MatchSimulation.StepsPerSecond / 2;

    /// <summary>Steps between two pings; the latency shown is the median of the last <see cref="LatencySamples"/>.</summary>
    public const int PingEverySteps = MatchSimulation.StepsPerSecond / 4;

    public const int LatencySamples = 9;

    // A pong later than this is taken for lost: its ping says nothing about the link now.
    private static readonly TimeSpan PingForgottenAfter = TimeSpan.FromSeconds(2);

    private readonly IMatchTransport _net;
    private readonly BitWriter _writer = new(128);
    private readonly List<FighterInput> _sent = new(InputCodec.MaxInputsPerPacket);
    private readonly Dictionary<int, RosterEntry> _roster = [];
    private readonly Queue<int> _arrivals = new();
    private readonly TimeProvider _time;
    private readonly (ushort Token, long SentAt)[] _pings = new (ushort, long)[8];
    private readonly int[] _rtts = new int[LatencySamples];
    private readonly int[] _sorted = new int[LatencySamples];
    private int _rttCount;
    private int _rttNext;
    private ushort _pingToken;
    private int _stepsToPing;
    private int _quietSteps;
    private int _rejoinStepsLeft = -1;
    private (string Host, int Port, int AccountId, string MatchId) _target;
    private IMatchPeer? _server;
    private IMatchPeer? _asked;
    private uint _sequence;
    private double _serverStep = -1;
    private int _newestStep = -1;
    private bool _disposed;

    /// <summary>
    /// A client over <paramref name="transport"/>, which it owns from then on. When none is given it
    /// takes the running world's <see cref="MatchConnector"/>'s, and UDP outside a world.
    /// </summary>
    public OnlineMatchClient(IMatchTransport? transport = null, TimeProvider? time = null)
    {
        var connector = World.Current is { } world ? MatchConnector.Of(world) : null;
        _net = transport ?? connector?.Create() ?? new LiteClientTransport();
        _time = time ?? connector?.Time ?? TimeProvider.System;
        _baselineOf = BaselineOf;
    }

    // Bound once: a method group handed to the decoder would be a new delegate every snapshot.
    private readonly Func<int, MatchSnapshot?> _baselineOf;

    /// <summary>The match pass a rejoin presents; the screen puts a fresh one here before the first runs out.</summary>
    public string Ticket { get; set; } = string.Empty;

    /// <summary>While set, a rejoin waits (the screen is fetching a fresh pass); the wait still counts.</summary>
    public bool HoldRejoin { get; set; }

    /// <summary>
    /// True while the server has said nothing for <see cref="InterruptAfterSteps"/> or the client is
    /// rejoining: the match shows <see cref="MessageInterrupted"/>.
    /// </summary>
    public bool IsInterrupted => State == OnlineMatchState.Playing && (_server is null || _quietSteps >= InterruptAfterSteps);

    /// <summary>True from a lost connection until the server lets the player back in, or the place is no longer kept.</summary>
    public bool IsRejoining => _rejoinStepsLeft >= 0;

    /// <summary>Times the client came back into its place after a lost connection.</summary>
    public int Rejoins { get; private set; }

    /// <summary>The server is stopping: the match step this match ends at, or −1.</summary>
    public int DrainEndStep { get; private set; } = -1;

    /// <summary>Whole seconds until a draining server ends this match (never past the match's own clock), or −1.</summary>
    public int DrainSecondsLeft
    {
        get
        {
            if (DrainEndStep < 0 || State != OnlineMatchState.Playing)
                return -1;
            var now = (int)Math.Max(_serverStep, Latest?.Step ?? 0);
            var left = Math.Max(0, DrainEndStep - now);
            if (Latest is { } latest && latest.StepsLeft > 0)
                left = Math.Min(left, latest.StepsLeft - (now - latest.Step));
            return (int)Math.Ceiling(Math.Max(0, left) / (double)MatchSimulation.StepsPerSecond);
        }
    }

    public OnlineMatchState State { get; private set; } = OnlineMatchState.Connecting;

    /// <summary>What the player is told when the match could not go on.</summary>
    public string Message { get; private set; } = string.Empty;

    public Welcome? Welcome { get; private set; }

    public int FighterId => Welcome?.FighterId ?? -1;

    public IReadOnlyDictionary<int, RosterEntry> Roster => _roster;

    /// <summary>The roster's entries, walked each frame without boxing an enumerator.</summary>
    public Dictionary<int, RosterEntry>.ValueCollection RosterEntries => _roster.Values;

    /// <summary>The clan tag of the player in that fighter, from the roster; empty for a bot or a player without a clan.</summary>
    public string TagOf(int fighterId) => _roster.TryGetValue(fighterId, out var entry) ? entry.Tag : string.Empty;

    /// <summary>Every kill the server announced, in order.</summary>
    public List<KillNotice> Kills { get; } = [];

    public MatchOverNotice? Result { get; private set; }

    public MatchSnapshot? Latest { get; private set; }

    public SnapshotInterpolator Others { get; } = new();

    /// <summary>The player's own movement foreseen; made anew in the arena the welcome names.</summary>
    public LocalPrediction Prediction { get; private set; } = new();

    /// <summary>Packets from the server that could not be read: counted and dropped.</summary>
    public int DroppedPackets { get; private set; }

    /// <summary>Snapshots that came coded against a baseline no longer held: each costs the server a full one.</summary>
    public int UnusableDeltas { get; private set; }

    public long BytesIn { get; private set; }

    public long BytesOut { get; private set; }

    /// <summary>The transport the client plays over.</summary>
    public IMatchTransport Transport => _net;

    /// <summary>Steps the others are drawn behind the newest server step.</summary>
    public int InterpolationSteps => Welcome?.InterpolationSteps ?? 6;

    /// <summary>The server step other fighters are drawn at now.</summary>
    public double ViewStep => _serverStep < 0 ? -1 : Math.Max(0, _serverStep - InterpolationSteps);

    /// <summary>
    /// Round trip to the server in milliseconds: the median of the last pings the server answered,
    /// so a lost ping or one late spike does not move it; the transport's own figure until the
    /// first pong.
    /// </summary>
    public int LatencyMs
    {
        get
        {
            if (_rttCount == 0)
                return _server?.RoundTripMs ?? 0;
            Array.Copy(_rtts, _sorted, _rttCount);
            Array.Sort(_sorted, 0, _rttCount);
            return _rttCount % 2 == 1 ? _sorted[_rttCount / 2] : (_sorted[(_rttCount / 2) - 1] + _sorted[_rttCount / 2]) / 2;
        }
    }

    /// <summary>Share of the last snapshots that never arrived, 0..100.</summary>
    public float PacketLossPercent
    {
        get
        {
            if (_arrivals.Count < 2 || Welcome is null)
                return 0f;
            var first = _arrivals.Peek();
            var expected = ((_newestStep - first) / Math.Max(1, Welcome.SnapshotEverySteps)) + 1;
            return expected <= 0 ? 0f : Math.Clamp(100f * (expected - _arrivals.Count) / expected, 0f, 100f);
        }
    }

    /// <summary>Connects with <paramref name="ticket"/> as account <paramref name="accountId"/>, into
    /// <paramref name="matchId"/> when the account service chose one.</summary>
    public void Connect(string host, int port, string ticket, int accountId = 0, string matchId = "")
    {
        ArgumentNullException.ThrowIfNull(host);
        // Only loopback and addresses typed by the player: nothing is looked up on its own.
        var address = host == "localhost" ? "127.0.0.1" : host;
        if (!IPAddress.TryParse(address, out _))
        {
            Lose("The match server address is not an IP address: " + host);
            return;
        }
        Ticket = ticket ?? string.Empty;
        _target = (address, port, accountId, matchId ?? string.Empty);
        Ask();
    }

    private void Ask()
    {
        _writer.Reset();
        ControlCodec.WriteJoin(_writer, new JoinRequest(ControlCodec.ProtocolVersion, Ticket, _target.AccountId, _target.MatchId));
        _asked = _net.Connect(_target.Host, _target.Port, _writer.Written);
        if (_asked is null && !IsRejoining)
            Lose(MessageUnreachable);
    }

    /// <summary>Handles what arrived since the last call.</summary>
    public void Poll()
    {
        if (!_disposed)
            _net.Poll(this);
    }

    /// <summary>
    /// One client step of 1/60 s: numbers the player's <paramref name="intent"/>, predicts it,
    /// sends it with the few before it, and moves the draw time on.
    /// </summary>
    public FighterInput Step(FighterInput intent)
    {
        if (_serverStep >= 0)
            _serverStep++;
        _quietSteps++;
        if (IsRejoining)
            KeepRejoining();
        if (State != OnlineMatchState.Playing || _server is null)
            return intent;
        if (--_stepsToPing <= 0)
            SendPing();
        intent.Sequence = ++_sequence;
        var input = InputCodec.Quantised(intent);
        if (Latest is not null && Latest.TryGet(FighterId, out var self) && self.IsAlive)
            Prediction.Predict(input);
        _sent.Add(input);
        if (_sent.Count > InputCodec.MaxInputsPerPacket)
            _sent.RemoveAt(0);
        _writer.Reset();
        InputCodec.Write(_writer, new InputPacket(_newestStep, (int)Math.Floor(ViewStep), _sent));
        BytesOut += _writer.ByteLength;
        _server.Send(_writer.Written, NetChannel.Fast);
        return input;
    }

    /// <summary>Where the player's own fighter is drawn: predicted, or the server's word while dead.</summary>
    public Vector3 OwnPosition =>
        Prediction.HasServerState && Latest is not null && Latest.TryGet(FighterId, out var f) && f.IsAlive
            ? Prediction.Position
            : Latest is not null && Latest.TryGet(FighterId, out var g) ? g.Position : Vector3.Zero;

    /// <summary>Another fighter as drawn now, interpolated at <see cref="ViewStep"/>.</summary>
    public bool TryGetOther(int id, out FighterPose pose) => Others.TrySample(id, ViewStep, out pose);

    public void Disconnect()
    {
        if ((_server ?? _asked) is { } peer)
            peer.Disconnect(string.Empty);
        _net.Poll(this);
    }

    void ITransportEvents.OnJoinRequest(IJoinRequest request) => request.Reject("A match client takes no joins.");

    void ITransportEvents.OnConnected(IMatchPeer peer) => _server = peer;

    private void SendPing()
    {
        _stepsToPing = PingEverySteps;
        var token = ++_pingToken;
        _pings[token % _pings.Length] = (token, _time.GetTimestamp());
        _writer.Reset();
        ControlCodec.WritePing(_writer, PacketKind.Ping, token);
        BytesOut += _writer.ByteLength;
        _server!.Send(_writer.Written, NetChannel.Fast);
    }

    private bool TakePong(ReadOnlySpan<byte> data)
    {
        if (!ControlCodec.TryReadPing(data, PacketKind.Pong, out var token))
            return false;
        var (sent, at) = _pings[token % _pings.Length];
        if (sent != token || at == 0)
            return true;
        _pings[token % _pings.Length] = default;
        var took = _time.GetElapsedTime(at);
        if (took > PingForgottenAfter)
            return true;
        _rtts[_rttNext] = (int)Math.Round(took.TotalMilliseconds);
        _rttNext = (_rttNext + 1) % _rtts.Length;
        _rttCount = Math.Min(_rttCount + 1, _rtts.Length);
        return true;
    }

    private bool TakeDraining(ReadOnlySpan<byte> data)
    {
        if (!ControlCodec.TryReadDraining(data, out var end))
            return false;
        DrainEndStep = end;
        return true;
    }

    // The place is kept for the player a while after a drop: ask again until the server lets the
    // player back in or the wait is over.
    private void KeepRejoining()
    {
        if (--_rejoinStepsLeft <= 0)
        {
            _rejoinStepsLeft = -1;
            if (_asked is { } pending)
            {
                _asked = null;
                pending.Disconnect(string.Empty);
            }
            Lose(MessageLost);
            Log.Warning("Online match: the place could not be taken back in time.");
            return;
        }
        if (_asked is null && _server is null && !HoldRejoin)
            Ask();
    }

    void ITransportEvents.OnReceived(IMatchPeer peer, ReadOnlySpan<byte> data, byte channel)
    {
        BytesIn += data.Length;
        if (peer == _server)
            _quietSteps = 0;
        if (data.Length == 0)
        {
            DroppedPackets++;
            return;
        }
        var ok = (PacketKind)data[0] switch
        {
            PacketKind.Snapshot => TakeSnapshot(data),
            PacketKind.Welcome => TakeWelcome(data),
            PacketKind.Roster => TakeRoster(data),
            PacketKind.Kill => TakeKill(data),
            PacketKind.MatchOver => TakeResult(data),
            PacketKind.Pong => TakePong(data),
            PacketKind.Draining => TakeDraining(data),
            _ => false,
        };
        if (!ok)
            DroppedPackets++;
    }

    private bool TakeWelcome(ReadOnlySpan<byte> data)
    {
        if (!ControlCodec.TryReadWelcome(data, out var welcome))
            return false;
        if (IsRejoining)
        {
            Rejoins++;
            _rejoinStepsLeft = -1;
            Log.Info($"Online match: back in match {welcome.MatchId} as fighter {welcome.FighterId}.");
        }
        Welcome = welcome;
        PredictIn(welcome.Arena);
        _serverStep = welcome.Step;
        _quietSteps = 0;
        State = OnlineMatchState.Playing;
        return true;
    }

    // The player's own body must meet the walls the server's does.
    private void PredictIn(string arena)
    {
        if (ArenaLayout.ByName(arena) is not { } layout)
        {
            Vexa.Engine.Logging.Log.Warning($"The match server named an arena this game does not know (\"{arena}\"); the movement is foreseen in the {Prediction.Layout.Name}.");
            return;
        }
        if (layout.Name == Prediction.Layout.Name)
            return;
        var armed = Prediction.Armed;
        Prediction = new LocalPrediction(new MatchSimSettings { Layout = layout });
        if (armed is { } hands)
            Prediction.Arm(hands.Arsenal, hands.Slot);
    }

    private bool TakeRoster(ReadOnlySpan<byte> data)
    {
        if (!ControlCodec.TryReadRoster(data, out var entries))
            return false;
        _roster.Clear();
        foreach (var e in entries)
            _roster[e.FighterId] = e;
        return true;
    }

    private bool TakeKill(ReadOnlySpan<byte> data)
    {
        if (!ControlCodec.TryReadKill(data, out var kill))
            return false;
        Kills.Add(kill);
        return true;
    }

    private bool TakeResult(ReadOnlySpan<byte> data)
    {
        if (!ControlCodec.TryReadMatchOver(data, out var over))
            return false;
        Result = over;
        State = OnlineMatchState.Over;
        return true;
    }

    private bool TakeSnapshot(ReadOnlySpan<byte> data)
    {
        if (Welcome is null)
            return false;
        if (!SnapshotCodec.TryRead(data, _baselineOf, out var packet, out var error))
        {
            if (error == "baseline not held")
            {
                UnusableDeltas++;
                return true;
            }
            return false;
        }
        var snapshot = packet.Snapshot;
        // Sequenced delivery already drops late ones; a repeat or an older step changes nothing.
        if (snapshot.Step <= _newestStep)
            return true;
        _newestStep = snapshot.Step;
        Latest = snapshot;
        Others.Add(snapshot);
        _arrivals.Enqueue(snapshot.Step);
        while (_arrivals.Count > 0 && _arrivals.Peek() < _newestStep - (60 * 5))
            _arrivals.Dequeue();
        // The draw clock follows the server: never behind the newest step, never far ahead of it.
        if (_serverStep < snapshot.Step)
            _serverStep = snapshot.Step;
        else if (_serverStep > snapshot.Step + (2 * Welcome.SnapshotEverySteps))
            _serverStep = snapshot.Step + (2 * Welcome.SnapshotEverySteps);
        if (snapshot.TryGet(FighterId, out var self))
            Prediction.Reconcile(self, packet.LastInputApplied);
        return true;
    }

    private MatchSnapshot? BaselineOf(int step)
    {
        var kept = Others.Snapshots;
        for (var i = 0; i < kept.Count; i++)
        {
            if (kept[i].Step == step)
                return kept[i];
        }
        return null;
    }

    void ITransportEvents.OnDisconnected(IMatchPeer peer, PeerDrop drop)
    {
        var wasServer = peer == _server;
        if (peer != _server && peer != _asked)
            return;
        _server = null;
        _asked = null;
        if (State == OnlineMatchState.Over)
            return;
        // Gone quiet, or not answering a rejoin: the server keeps the place, so ask for it again.
        if (State == OnlineMatchState.Playing && Welcome is { } welcome && drop.Cause is DropCause.TimedOut or DropCause.Unreachable
            && (wasServer || IsRejoining))
        {
            if (!IsRejoining)
            {
                // A margin under the server's wait, which began when its side gave up on us.
                _rejoinStepsLeft = Math.Max(1, (welcome.RejoinSeconds - 1) * MatchSimulation.StepsPerSecond);
                Log.Warning($"Online match: the connection was lost ({drop.Cause}); rejoining.");
            }
            return;
        }
        _rejoinStepsLeft = -1;
        var reason = drop.Reason.Length > 0 ? ReadReason(drop.Reason.Span) : null;
        Lose(reason ?? (drop.Cause == DropCause.Unreachable ? MessageUnreachable : MessageLost));
        Log.Warning($"Online match: disconnected ({drop.Cause}): {Message}");
    }

    private static string? ReadReason(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length is 0 or > 200)
            return null;
        var text = Encoding.UTF8.GetString(bytes);
        // The server's words are shown as plain text, never as markup, and only printable ones.
        foreach (var c in text)
        {
            if (char.IsControl(c))
                return null;
        }
        return text;
    }

    private void Lose(string message)
    {
        State = OnlineMatchState.Lost;
        Message = message;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _net.Dispose();
    }
}
