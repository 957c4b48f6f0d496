using Vexa.Match.Simulation;
using Vexa.Match.Transport;
using Vexa.Match.Wire;

namespace Vexa.Match.Room;

/// <summary>
/// Rooms behind a transport: lets in the joins its gate admits, places each player in a match with
/// room (the one the join names, else the first, else a new one), feeds their inputs to the match and
/// sends it out to them. A packet that is malformed, oversized, of an unknown kind or from an unknown
/// peer is counted and dropped; a client that sends too fast is cut off. The match server runs one
/// over UDP with a ticket gate; the game can run one in its own process over the in-memory network.
/// <para>Not thread-safe: one thread calls <see cref="Step"/>.</para>
/// </summary>
public sealed class RoomHost : IPlaceSender, ITransportEvents, ISideBySideWork
{
    public const string ReasonVersion = "This game version cannot join this match server.";
    public const string ReasonFull = "The match server is full.";
    public const string ReasonFlood = "Disconnected: too many packets.";
    public const string ReasonReplaced = "You joined from somewhere else.";
    public const string ReasonOver = "The match is over.";
    public const string ReasonStopped = "The match server stopped.";
    public const string ReasonDraining = "The match server is shutting down; find another match.";
    public const string ReasonTicketTooLarge = "Your match pass is larger than any pass this server takes; find a match again.";
    public const string ReasonUnchecked = "The match server could not check your match pass; find a match again.";

    /// <summary>Steps a finished match stays for the results before its players are sent home.</summary>
    public const int OverLingerSteps = 5 * MatchSimulation.StepsPerSecond;

    private readonly RoomSettings _settings;
    private readonly IMatchTransport _net;
    private readonly IJoinGate _gate;
    private readonly TimeProvider _time;
    private readonly MatchLog _log;
    private readonly string _name;
    private readonly IReadOnlyList<IGunFacts> _weapons;
    private readonly List<MatchRoom> _rooms = [];
    private readonly Dictionary<int, PeerLink> _links = [];
    private readonly BitWriter _writer = new(256);
    private readonly FighterInput[] _inputs = new FighterInput[InputCodec.MaxInputsPerPacket];
    private readonly Dictionary<MatchRoom, int> _drainEnds = [];
    private readonly Queue<HeldJoin> _judging = new();
    private MatchRoom[] _stepping = [];
    private Exception?[] _faults = [];
    private int _nextRoomId = 1;
    private Task<MatchRoom>? _nextRoom;
    private int _drainSteps = -1;

    /// <summary>A host over <paramref name="transport"/> (a listening one), which it does not own;
    /// its lines go to <paramref name="log"/> under <paramref name="name"/>.</summary>
    public RoomHost(RoomSettings settings, IReadOnlyList<IGunFacts> weapons, IMatchTransport transport, IJoinGate gate, TimeProvider? time = null,
        MatchLog? log = null, string name = "Match server")
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(weapons);
        ArgumentNullException.ThrowIfNull(transport);
        ArgumentNullException.ThrowIfNull(gate);
        _settings = settings;
        _weapons = weapons;
        _net = transport;
        _gate = gate;
        _time = time ?? TimeProvider.System;
        _log = log ?? new MatchLog();
        _name = name;
    }

    public RoomSettings Settings => _settings;

    public HostCounters Counters { get; } = new();

    public IReadOnlyList<MatchRoom> Rooms => _rooms;

    public int ConnectedCount => _links.Count;

    /// <summary>Set on a stop: no one new is let in; players in a match play on.</summary>
    public bool Draining { get; set; }

    /// <summary>
    /// The stop: no one new is let in, and every match still running is told it ends
    /// <paramref name="within"/> from now (its players see the notice), then closed at that step
    /// unless it ended by itself before. A player coming back meanwhile is told too.
    /// </summary>
    public void BeginDrain(TimeSpan within)
    {
        Draining = true;
        if (_drainSteps >= 0)
            return;
        _drainSteps = (int)Math.Ceiling(Math.Max(0, within.TotalSeconds) * MatchSimulation.StepsPerSecond);
        foreach (var room in _rooms)
        {
            if (room.OverAtStep >= 0)
                continue;
            _drainEnds[room] = room.Sim.StepCount + _drainSteps;
            foreach (var place in room.Places)
                SendDrainNotice(room, place);
        }
        _log.Info($"{_name}: draining; {_drainEnds.Count} running matches end within {within.TotalSeconds:F0} s.");
    }

    /// <summary>The step a draining host closes <paramref name="room"/> at, or −1 while not draining.</summary>
    public int DrainEndStepOf(MatchRoom room) => _drainEnds.TryGetValue(room, out var end) ? end : -1;

    private void SendDrainNotice(MatchRoom room, MatchPlace place)
    {
        if (place.Peer is not { } peer || !_drainEnds.TryGetValue(room, out var end))
            return;
        _writer.Reset();
        ControlCodec.WriteDraining(_writer, end);
        Counters.AddOut(_writer.ByteLength);
        peer.Send(_writer.Written, NetChannel.Reliable);
    }

    /// <summary>
    /// A player took their place (new or coming back): match id, account id and the fighter, raised on
    /// the stepping thread before the player's first snapshot is written.
    /// </summary>
    public event Action<int, int, FighterState>? PlayerJoined;

    /// <summary>A match is over, or closed before its end: raised each step it stays so, and once as it closes.</summary>
    public event Action<MatchRoom>? RoomEnded;

    /// <summary>A new match was made for a join, raised on the stepping thread before its first player takes a place.</summary>
    public event Action<MatchRoom>? RoomStarted;

    /// <summary>
    /// Whether the matches of a step run side by side on the machine's cores (the default). Each
    /// match's packets wait in its own outbox and go to the transport from the stepping thread, in
    /// the same order either way, so what every client receives does not depend on it.
    /// </summary>
    public bool StepsInParallel { get; set; } = true;

    /// <summary>
    /// The next match is made on a worker while the host has room for one, so the join that needs a
    /// new match finds it ready instead of the step making it (its arena's path grid is tens of
    /// milliseconds). The match is the same either way: its number and seed are fixed as it is begun.
    /// </summary>
    public bool MakesMatchesAhead { get; set; }

    /// <summary>One step of 1/60 s: network events in, every match on one step, finished matches closed.</summary>
    public void Step()
    {
        SettleHeldJoins();
        _net.Poll(this);
        if (MakesMatchesAhead && _nextRoom is null && !Draining && _rooms.Count < _settings.MaxMatches)
        {
            var id = _nextRoomId++;
            _nextRoom = Task.Run(() => new MatchRoom(id, _settings, _weapons, this));
        }
        var count = _rooms.Count;
        if (_stepping.Length < count)
        {
            _stepping = new MatchRoom[Math.Max(count, _stepping.Length * 2)];
            _faults = new Exception?[_stepping.Length];
        }
        for (var i = 0; i < count; i++)
        {
            _stepping[i] = _rooms[i];
            _rooms[i].Outbox.Holding = true;
        }
        if (count < 2 || !StepsInParallel || !SideBySide.Shared.TryRun(this, count))
        {
            for (var i = 0; i < count; i++)
                ((ISideBySideWork)this).Run(i);
        }
        // Back on the stepping thread: the packets out, then the ends and closings, match by match.
        for (var i = count - 1; i >= 0; i--)
        {
            var room = _stepping[i];
            var fault = _faults[i];
            _stepping[i] = null!;
            _faults[i] = null;
            room.Outbox.Release();
            if (fault is not null)
            {
                // A fault in one match ends that match, not the host and the others.
                _log.Error($"{_name}: match {room.Id} failed ({fault.GetType().Name}: {fault.Message}); it is closed.");
                Close(room, ReasonStopped);
                continue;
            }
            if (room.OverAtStep >= 0)
                RoomEnded?.Invoke(room);
            if (room.StepsSinceOver >= OverLingerSteps)
                Close(room, ReasonOver);
            else if (room.OverAtStep < 0 && _drainEnds.TryGetValue(room, out var end) && room.Sim.StepCount >= end)
                Close(room, ReasonStopped);
        }
        _net.Flush();
    }

    // One match's step, on whichever thread took it; its packets wait in its outbox.
    void ISideBySideWork.Run(int index)
    {
        try
        {
            _stepping[index].Step();
        }
        catch (Exception ex)
        {
            _faults[index] = ex;
        }
    }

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
        // A listening host asks for no connection of its own.
    }

    void ITransportEvents.OnJoinRequest(IJoinRequest request)
    {
        if (!ControlCodec.TryReadJoin(request.Data, out var join) || join.ProtocolVersion != ControlCodec.ProtocolVersion)
        {
            Counters.AddRejectedJoin();
            if (ShouldLogRefusal())
                _log.Warning($"{_name}: a join from {request.Address} was not ours, of another version or too large; refused ({Counters.RejectedJoins} so far).");
            request.Reject(UnreadableJoinReason(request.Data));
            return;
        }
        if (_gate.JudgeAside(join, request.Address) is { } judging)
        {
            // The ticket is checked on a worker while this step and the gap to the next run; the next
            // step takes the verdicts in the order the joins came, so a burst of joins does not stretch one.
            request.Hold();
            _judging.Enqueue(new HeldJoin(request, join, judging));
            return;
        }
        Settle(request, join, _gate.Judge(join, request.Address));
    }

    /// <summary>The match made ahead, waited for if it is not done yet; null when there is none or making it failed.</summary>
    private MatchRoom? TakeNextRoom()
    {
        if (_nextRoom is not { } making)
            return null;
        _nextRoom = null;
        try
        {
            return making.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.Error($"{_name}: making a match ahead failed ({e.GetType().Name}: {e.Message}); one is made now.");
            return null;
        }
    }

    /// <summary>The joins held last step, in the order they came; one whose check has not finished is waited for.</summary>
    private void SettleHeldJoins()
    {
        while (_judging.TryDequeue(out var held))
        {
            JoinVerdict verdict;
            try
            {
                verdict = held.Verdict.GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _log.Error($"{_name}: checking a join from {held.Request.Address} failed ({e.GetType().Name}: {e.Message}); refused.");
                verdict = JoinVerdict.Refuse(ReasonUnchecked, "could not be checked; refused");
            }
            Settle(held.Request, held.Join, verdict);
        }
    }

    private void Settle(IJoinRequest request, JoinRequest join, JoinVerdict verdict)
    {
        if (!verdict.Admitted)
        {
            Counters.AddRejectedJoin();
            if (ShouldLogRefusal())
                _log.Warning($"{_name}: a join from {request.Address} {verdict.Why} ({Counters.RejectedJoins} so far).");
            request.Reject(verdict.Refusal);
            return;
        }
        // Coming back: the place kept for the account, in whichever match it is.
        foreach (var room in _rooms)
        {
            var place = room.PlaceOf(verdict.AccountId);
            if (place is null || room.OverAtStep >= 0)
                continue;
            if (place.Peer is not null && _gate.RefuseTakeOver(place, verdict) is { } refused)
            {
                Counters.AddRejectedJoin();
                if (ShouldLogRefusal())
                    _log.Warning($"{_name}: a join from {request.Address} {refused.Why} ({Counters.RejectedJoins} so far).");
                request.Reject(refused.Refusal);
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
            _gate.Seated(place, verdict);
            Admit(peer, room, place, rejoined: true);
            return;
        }
        if (Draining)
        {
            Counters.AddRejectedJoin();
            request.Reject(ReasonDraining);
            return;
        }
        // The match the join names, while it still has room; else the match a party mate plays in,
        // so members who come after their leader join the leader's match; else the host places the
        // player. The first of a party sent to start a match starts one: the service sends a party
        // there only when no running match has room for all of it, and a place left in an older
        // match would take the first member and leave no room for the others.
        var target = (join.MatchId.Length > 0 ? _rooms.Find(r => r.Key == join.MatchId && r.HasRoom) : null) ?? PartyRoom(verdict.Party);
        var partyStarts = target is null && verdict.Party > 0 && join.MatchId.Length == 0 && _rooms.Count < _settings.MaxMatches;
        if (!partyStarts)
            target ??= _rooms.Find(r => r.HasRoom);
        if (target is null)
        {
            if (_rooms.Count >= _settings.MaxMatches)
            {
                Counters.AddRejectedJoin();
                request.Reject(ReasonFull);
                return;
            }
            target = TakeNextRoom() ?? new MatchRoom(_nextRoomId++, _settings, _weapons, this);
            _rooms.Add(target);
            RoomStarted?.Invoke(target);
            _log.Info($"{_name}: match {target.Id} ({target.Key}) started.");
        }
        var accepted = request.Accept();
        var newPlace = target.Join(verdict.AccountId, verdict.Nick, verdict.Tag, verdict.Party);
        newPlace.Attach(accepted);
        _gate.Seated(newPlace, verdict);
        Admit(accepted, target, newPlace, rejoined: false);
    }

    private MatchRoom? PartyRoom(int party)
    {
        if (party <= 0)
            return null;
        foreach (var room in _rooms)
        {
            if (!room.HasRoom)
                continue;
            foreach (var place in room.Places)
            {
                if (place.Party == party)
                    return room;
            }
        }
        return null;
    }

    /// <summary>The words for a join that could not be read: a ticket over the codec's limit has words of its own.</summary>
    private static string UnreadableJoinReason(ReadOnlySpan<byte> data) =>
        ControlCodec.HasOversizedTicket(data) ? ReasonTicketTooLarge : ReasonVersion;

    private void Admit(IMatchPeer peer, MatchRoom room, MatchPlace place, bool rejoined)
    {
        _links[peer.Id] = new PeerLink(peer, room, place) { WindowStart = _time.GetTimestamp() };
        _writer.Reset();
        ControlCodec.WriteWelcome(_writer, room.WelcomeFor(place));
        peer.Send(_writer.Written, NetChannel.Reliable);
        room.SendRosterTo(place);
        SendDrainNotice(room, place);
        if (room.Sim.Find(place.FighterId) is { } fighter)
            PlayerJoined?.Invoke(room.Id, place.AccountId, fighter);
        _log.Info($"{_name}: {place.Nick} {(rejoined ? "came back to" : "joined")} match {room.Id} as fighter {place.FighterId}.");
    }

    void ITransportEvents.OnDisconnected(IMatchPeer peer, PeerDrop drop)
    {
        if (!_links.Remove(peer.Id, out var link))
            return;
        if (link.Place.Peer == peer)
        {
            link.Room.Drop(link.Place);
            _log.Info($"{_name}: {link.Place.Nick} dropped from match {link.Room.Id} ({drop.Cause}); the place is kept {_settings.RejoinSeconds} s.");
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
            _log.Warning($"{_name}: {link.Place.Nick} sent more than {_settings.MaxPacketsPerSecond} packets in a second; cut off.");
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
        if (data[0] == (byte)PacketKind.Ping)
        {
            // Echoed at once, so the client times the round trip of the match's own traffic.
            if (!ControlCodec.TryReadPing(data, PacketKind.Ping, out var token))
            {
                Counters.AddMalformed();
                return;
            }
            _writer.Reset();
            ControlCodec.WritePing(_writer, PacketKind.Pong, token);
            Counters.AddOut(_writer.ByteLength);
            peer.Send(_writer.Written, NetChannel.Fast);
            return;
        }
        if (data[0] != (byte)PacketKind.Input)
        {
            Counters.AddUnknownKind();
            return;
        }
        if (!InputCodec.TryRead(data, _inputs, out var count, out var ackedStep, out var viewStep, out _))
        {
            Counters.AddMalformed();
            return;
        }
        var place = link.Place;
        // An acknowledgement of a step not sent yet is a lie; it is not used as a baseline.
        if (ackedStep > place.AckedStep && ackedStep <= link.Room.Sim.StepCount)
            place.AckedStep = ackedStep;
        var newest = count - 1;
        for (var i = 0; i <= newest; i++)
            place.Queue(_inputs[i], viewStep - (newest - i));
    }

    /// <summary>Sends the players of <paramref name="room"/> home with <paramref name="reason"/> and closes it.</summary>
    public void Close(MatchRoom room, string reason)
    {
        ArgumentNullException.ThrowIfNull(room);
        foreach (var place in room.Places)
        {
            if (place.Peer is { } peer)
            {
                _links.Remove(peer.Id);
                peer.Disconnect(reason);
            }
        }
        // A match closed by a fault is handed on as it stood: what the players did still counts.
        RoomEnded?.Invoke(room);
        _rooms.Remove(room);
        _drainEnds.Remove(room);
        _log.Info($"{_name}: match {room.Id} closed.");
    }

    private sealed record HeldJoin(IJoinRequest Request, JoinRequest Join, Task<JoinVerdict> Verdict);
}
