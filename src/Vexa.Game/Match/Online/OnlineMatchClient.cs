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

    private readonly IMatchTransport _net;
    private readonly BitWriter _writer = new(128);
    private readonly List<FighterInput> _sent = new(InputCodec.MaxInputsPerPacket);
    private readonly Dictionary<int, RosterEntry> _roster = [];
    private readonly Queue<int> _arrivals = new();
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
    public OnlineMatchClient(IMatchTransport? transport = null)
    {
        _net = transport ?? (World.Current is { } world ? MatchConnector.Of(world).Create() : new LiteClientTransport());
    }

    public OnlineMatchState State { get; private set; } = OnlineMatchState.Connecting;

    /// <summary>What the player is told when the match could not go on.</summary>
    public string Message { get; private set; } = string.Empty;

    public Welcome? Welcome { get; private set; }

    public int FighterId => Welcome?.FighterId ?? -1;

    public IReadOnlyDictionary<int, RosterEntry> Roster => _roster;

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

    /// <summary>Round trip to the server in milliseconds, as the transport measures it.</summary>
    public int LatencyMs => _server?.RoundTripMs ?? 0;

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
        _writer.Reset();
        ControlCodec.WriteJoin(_writer, new JoinRequest(ControlCodec.ProtocolVersion, ticket ?? string.Empty, accountId, matchId ?? string.Empty));
        // Only loopback and addresses typed by the player: nothing is looked up on its own.
        var address = host == "localhost" ? "127.0.0.1" : host;
        if (!IPAddress.TryParse(address, out _))
        {
            Lose("The match server address is not an IP address: " + host);
            return;
        }
        _asked = _net.Connect(address, port, _writer.Written);
        if (_asked is null)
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
        if (State != OnlineMatchState.Playing || _server is null)
            return intent;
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

    void ITransportEvents.OnReceived(IMatchPeer peer, ReadOnlySpan<byte> data, byte channel)
    {
        BytesIn += data.Length;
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
            _ => false,
        };
        if (!ok)
            DroppedPackets++;
    }

    private bool TakeWelcome(ReadOnlySpan<byte> data)
    {
        if (!ControlCodec.TryReadWelcome(data, out var welcome))
            return false;
        Welcome = welcome;
        PredictIn(welcome.Arena);
        _serverStep = welcome.Step;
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
        if (!SnapshotCodec.TryRead(data, BaselineOf, out var packet, out var error))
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
        foreach (var s in Others.Snapshots)
        {
            if (s.Step == step)
                return s;
        }
        return null;
    }

    void ITransportEvents.OnDisconnected(IMatchPeer peer, PeerDrop drop)
    {
        _server = null;
        _asked = null;
        if (State == OnlineMatchState.Over)
            return;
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
