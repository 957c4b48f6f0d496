using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using Vexa.Match.Room;
using Vexa.Match.Simulation;
using Vexa.Match.Transport;
using Vexa.Match.Wire;
using Vexa.Protocol;

namespace Vexa.MatchServer;

/// <summary>
/// The dedicated match server: one transport (UDP through LiteNetLib, or the in-memory network in
/// tests), several matches. A client connects
/// with a match ticket that the account service signed; nothing else gets in. After that it
/// sends only inputs, and the matches here decide everything. A packet that is malformed,
/// oversized, of an unknown kind or from an unknown peer is counted and dropped; a client that
/// sends too fast is cut off.
/// <para>Not thread-safe: one thread calls <see cref="Step"/> (the program's loop, or a test).</para>
/// </summary>
public sealed partial class MatchServer : IDisposable, IPlaceSender, ITransportEvents
{
    public const string ReasonBadTicket = "Your match pass was refused; sign in again.";
    public const string ReasonFull = "The match server is full.";
    public const string ReasonFlood = "Disconnected: too many packets.";
    public const string ReasonReplaced = "You joined from somewhere else.";
    public const string ReasonOver = "The match is over.";
    public const string ReasonStopped = "The match server stopped.";

    /// <summary>Steps a finished match stays for the results before its players are sent home.</summary>
    private const int OverLingerSteps = 5 * MatchSimulation.StepsPerSecond;

    private readonly MatchServerSettings _settings;
    private readonly RoomSettings _room;
    private readonly ECDsa _ticketKey;
    private readonly IMatchTransport _net;
    private readonly List<MatchRoom> _rooms = [];
    private readonly Dictionary<int, PeerLink> _links = [];
    private readonly IReadOnlyList<IGunFacts> _weapons;
    private readonly BitWriter _writer = new(256);
    private readonly TimeProvider _time;
    private int _nextRoomId = 1;
    private bool _disposed;

    private MatchServer(MatchServerSettings settings, ECDsa ticketKey, TimeProvider time, IMatchTransport transport, ServerLog log)
    {
        Log = log;
        _settings = settings;
        _room = settings.Room;
        _ticketKey = ticketKey;
        _time = time;
        _weapons = ShippedGuns.Create();
        _net = transport;
    }

    public MatchServerSettings Settings => _settings;

    /// <summary>Where the server writes its lines; the fleet client writes there too.</summary>
    public ServerLog Log { get; }

    public ServerCounters Counters { get; } = new();

    /// <summary>The UDP port the server listens on (the one it took when the setting was 0).</summary>
    public int Port => _net.Port;

    public int MatchCount => _rooms.Count;

    public int ConnectedCount => _links.Count;

    /// <summary>How long each of the last steps took, in microseconds: what the load run reports.</summary>
    public TickTimes TickTimes { get; } = new();

    /// <summary>
    /// A player took their place (new or coming back): match id, account id and the fighter, raised on
    /// the stepping thread before the player's first snapshot is written.
    /// </summary>
    public event Action<int, int, FighterState>? PlayerJoined;

    /// <summary>The transport the server plays over: tests and the load run slow a UDP one down with LiteNetLib's own simulation.</summary>
    public IMatchTransport Transport => _net;

    /// <summary>
    /// Starts a server over <paramref name="transport"/> (a listening one; by default UDP on the
    /// settings' address and port), or null with the reason written to <paramref name="log"/> when the settings cannot run.
    /// The server owns the transport from then on. <paramref name="time"/> is the clock of ticket
    /// expiry and of the flood guard's windows.
    /// </summary>
    public static MatchServer? Start(MatchServerSettings settings, TimeProvider? time = null, IMatchTransport? transport = null, ServerLog? log = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        log ??= new ServerLog();
        var problem = settings.Problem();
        if (problem is not null)
        {
            log.Error("Match server settings: " + problem);
            return null;
        }
        var key = MatchTicket.ReadPublicKey(settings.TicketPublicKey, out var reason);
        if (key is null)
        {
            log.Error("Match server: " + reason + " (TicketPublicKey).");
            return null;
        }
        if (transport is null)
        {
            var address = IPAddress.TryParse(settings.BindAddress, out var parsed) ? parsed : IPAddress.Loopback;
            NetLibraryLog.Install(TimeProvider.System, log.Warning);
            var udp = LiteTransport.Listen(address, settings.Port);
            if (udp is null)
            {
                log.Error($"Match server: cannot listen on {settings.BindAddress}:{settings.Port}.");
                key.Dispose();
                return null;
            }
            udp.SocketError += error => log.Warning($"Match server socket error: {error}");
            transport = udp;
        }
        var server = new MatchServer(settings, key, time ?? TimeProvider.System, transport, log);
        log.Info($"Match server listening on {settings.BindAddress}:{server.Port} (up to {settings.MaxMatches} matches of {settings.MaxPlayersPerMatch} players).");
        server.PublishLoad();
        return server;
    }

    /// <summary>One step of 1/60 s: network events in, every match on one step, finished matches closed.</summary>
    public void Step()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var started = Stopwatch.GetTimestamp();
        _net.Poll(this);
        for (var i = _rooms.Count - 1; i >= 0; i--)
        {
            var room = _rooms[i];
            try
            {
                room.Step();
            }
            catch (Exception ex)
            {
                // A fault in one match ends that match, not the server and the others.
                Log.Error($"Match server: match {room.Id} failed ({ex.GetType().Name}: {ex.Message}); it is closed.");
                Close(room, ReasonStopped);
                continue;
            }
            if (room.OverAtStep >= 0)
                ReportOnce(room);
            if (room.StepsSinceOver >= OverLingerSteps)
                Close(room, ReasonOver);
        }
        PublishLoad();
        _net.Flush();
        TickTimes.Add(Stopwatch.GetElapsedTime(started));
    }

    /// <summary>Runs steps at 60 a second until <paramref name="stop"/> is cancelled, or <paramref name="done"/> holds.</summary>
    public void Run(CancellationToken stop, Func<bool>? done = null)
    {
        var stepTicks = Stopwatch.Frequency / MatchSimulation.StepsPerSecond;
        var next = Stopwatch.GetTimestamp();
        while (!stop.IsCancellationRequested && done?.Invoke() != true)
        {
            Step();
            next += stepTicks;
            var now = Stopwatch.GetTimestamp();
            // Far behind (a paused process): start the rhythm again instead of racing to catch up.
            if (now - next > stepTicks * 30)
                next = now;
            var wait = (next - now) * 1000 / Stopwatch.Frequency;
            if (wait > 0)
                stop.WaitHandle.WaitOne(TimeSpan.FromMilliseconds(wait));
        }
    }

    internal IReadOnlyList<MatchRoom> Rooms => _rooms;

    void IPlaceSender.Send(MatchPlace place, ReadOnlySpan<byte> data, byte channel)
    {
        if (place.Peer is not { } peer)
            return;
        Counters.AddOut(data.Length);
        peer.Send(data, channel);
    }

    // The first refusals are logged one by one; after that only every hundredth, so a flood of
    // bad joins cannot flood the log. All of them are counted.
    private bool ShouldLogRefusal() => Counters.RejectedJoins <= 20 || Counters.RejectedJoins % 100 == 0;

    void ITransportEvents.OnConnected(IMatchPeer peer)
    {
        // A listening server asks for no connection of its own.
    }

    void ITransportEvents.OnJoinRequest(IJoinRequest request)
    {
        if (!ControlCodec.TryReadJoin(request.Data, out var join) || join.ProtocolVersion != ControlCodec.ProtocolVersion)
        {
            Counters.AddRejectedJoin();
            if (ShouldLogRefusal())
                Log.Warning($"Match server: a join from {request.Address} was not ours, of another version or too large; refused ({Counters.RejectedJoins} so far).");
            Reject(request, UnreadableJoinReason(request.Data));
            return;
        }
        if (!TryTakeTicket(join, out var ticket, out var refusal, out var why))
        {
            Counters.AddRejectedJoin();
            if (ShouldLogRefusal())
                Log.Warning($"Match server: a join from {request.Address} {why} ({Counters.RejectedJoins} so far).");
            Reject(request, refusal);
            return;
        }
        // Coming back: the place kept for the account, in whichever match it is.
        foreach (var room in _rooms)
        {
            var place = room.PlaceOf(ticket.AccountId);
            if (place is null || room.OverAtStep >= 0)
                continue;
            if (IsInUse(place, ticket))
            {
                // A copy of the ticket that plays now (sniffed, or sent twice) must not push its player out.
                Counters.AddRejectedJoin();
                if (ShouldLogRefusal())
                    Log.Warning($"Match server: a join from {request.Address} carried a copy of {place.Nick}'s ticket (or an older one) while they play; refused ({Counters.RejectedJoins} so far).");
                Reject(request, ReasonTicketInUse);
                return;
            }
            if (place.Peer is { } old)
            {
                _links.Remove(old.Id);
                old.Disconnect(ReasonReplaced);
                room.Drop(place);
            }
            var peer = request.Accept();
            room.Rejoin(place, peer);
            NoteTicket(place, ticket);
            Admit(peer, room, place, rejoined: true);
            return;
        }
        if (Draining)
        {
            Counters.AddRejectedJoin();
            Reject(request, ReasonDraining);
            return;
        }
        // The match the account service chose, while it still has room; else the server places the player.
        var target = (join.MatchId.Length > 0 ? _rooms.Find(r => r.Key == join.MatchId && r.HasRoom) : null) ?? _rooms.Find(r => r.HasRoom);
        if (target is null)
        {
            if (_rooms.Count >= _settings.MaxMatches)
            {
                Counters.AddRejectedJoin();
                Reject(request, ReasonFull);
                return;
            }
            target = new MatchRoom(_nextRoomId++, _room, _weapons, this);
            _rooms.Add(target);
            NoteMatchStarted();
            Log.Info($"Match server: match {target.Id} ({target.Key}) started.");
        }
        var accepted = request.Accept();
        var newPlace = target.Join(ticket.AccountId, ticket.Nick);
        newPlace.Attach(accepted);
        NoteTicket(newPlace, ticket);
        Admit(accepted, target, newPlace, rejoined: false);
    }

    private void Admit(IMatchPeer peer, MatchRoom room, MatchPlace place, bool rejoined)
    {
        _links[peer.Id] = new PeerLink(peer, room, place) { WindowStart = _time.GetTimestamp() };
        _writer.Reset();
        ControlCodec.WriteWelcome(_writer, room.WelcomeFor(place));
        peer.Send(_writer.Written, NetChannel.Reliable);
        room.SendRosterTo(place);
        if (room.Sim.Find(place.FighterId) is { } fighter)
            PlayerJoined?.Invoke(room.Id, place.AccountId, fighter);
        Log.Info($"Match server: {place.Nick} {(rejoined ? "came back to" : "joined")} match {room.Id} as fighter {place.FighterId}.");
    }

    private static void Reject(IJoinRequest request, string reason) => request.Reject(reason);

    void ITransportEvents.OnDisconnected(IMatchPeer peer, PeerDrop drop)
    {
        if (!_links.Remove(peer.Id, out var link))
            return;
        if (link.Place.Peer == peer)
        {
            link.Room.Drop(link.Place);
            Log.Info($"Match server: {link.Place.Nick} dropped from match {link.Room.Id} ({drop.Cause}); the place is kept {_settings.RejoinSeconds} s.");
        }
    }

    void ITransportEvents.OnReceived(IMatchPeer peer, ReadOnlySpan<byte> data, byte channel)
    {
        Counters.AddIn(data.Length);
        if (!_links.TryGetValue(peer.Id, out var link) || link.Peer != peer)
        {
            Counters.AddUnknownPeer();
            return;
        }
        if (link.CutOff)
            return;
        var now = _time.GetTimestamp();
        if (_time.GetElapsedTime(link.WindowStart, now) >= TimeSpan.FromSeconds(1))
        {
            link.WindowStart = now;
            link.PacketsInWindow = 0;
        }
        if (++link.PacketsInWindow > _settings.MaxPacketsPerSecond)
        {
            link.CutOff = true;
            Counters.AddFloodCutOff();
            Log.Warning($"Match server: {link.Place.Nick} sent more than {_settings.MaxPacketsPerSecond} packets in a second; cut off.");
            peer.Disconnect(ReasonFlood);
            return;
        }
        if (data.Length == 0)
        {
            Counters.AddMalformed();
            return;
        }
        if (data.Length > InputCodec.MaxPacketBytes)
        {
            Counters.AddOversized();
            return;
        }
        if (data[0] != (byte)PacketKind.Input)
        {
            Counters.AddUnknownKind();
            return;
        }
        if (!InputCodec.TryRead(data, out var packet, out _))
        {
            Counters.AddMalformed();
            return;
        }
        var place = link.Place;
        // An acknowledgement of a step not sent yet is a lie; it is not used as a baseline.
        if (packet.AckedStep > place.AckedStep && packet.AckedStep <= link.Room.Sim.StepCount)
            place.AckedStep = packet.AckedStep;
        var newest = packet.Inputs.Count - 1;
        for (var i = 0; i <= newest; i++)
            place.Queue(packet.Inputs[i], packet.ViewStep - (newest - i));
    }

    private void Close(MatchRoom room, string reason)
    {
        foreach (var place in room.Places)
        {
            if (place.Peer is { } peer)
            {
                _links.Remove(peer.Id);
                peer.Disconnect(reason);
            }
        }
        // A match closed by a fault is reported as it stood: what the players did still counts.
        ReportOnce(room);
        _rooms.Remove(room);
        Log.Info($"Match server: match {room.Id} closed.");
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _net.DisconnectAll(ReasonStopped);
        _net.Dispose();
        _ticketKey.Dispose();
    }
}
