using System.Globalization;
using System.Text;

namespace Vexa.Match.Transport;

/// <summary>
/// An in-memory network on a <see cref="VirtualClock"/>: a server listens on a port, clients
/// connect to it, and every packet is delivered when the clock has passed its time, held and lost,
/// sent twice or held back by its link's <see cref="LinkConditions"/>. One seeded random draws all
/// of it, so a run with the same seed and the same steps delivers the very same packets at the very
/// same times. Channels behave as on the real transport: <see cref="Wire.NetChannel.Reliable"/>
/// arrives once and in order, <see cref="Wire.NetChannel.Fast"/> packets may be lost and one older
/// than the newest received is thrown away. Not thread-safe: one thread steps the clock and polls.
/// </summary>
public sealed class VirtualNetwork(VirtualClock clock, int seed = 1)
{
    private readonly Dictionary<int, VirtualTransport> _listening = [];

    // Where an unconnected datagram goes: listeners by their port, connectors by one given on first use.
    private readonly Dictionary<int, VirtualTransport> _unconnected = [];
    private int _nextUnconnectedPort = 50000;
    private readonly Random _random = new(seed);
    private long _order;
    private int _nextPort = 40000;

    public VirtualClock Clock { get; } = clock;

    /// <summary>How long a side waits for a peer that went quiet, or for an answer to its join.</summary>
    public TimeSpan DisconnectTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Packets handed to a link.</summary>
    public int Sent { get; private set; }

    /// <summary>Fast packets the links lost, and reliable ones they lost and sent again.</summary>
    public int Lost { get; private set; }

    public int Duplicated { get; private set; }

    public int Reordered { get; private set; }

    /// <summary>Fast packets thrown away on arrival because a newer one had come first.</summary>
    public int Stale { get; private set; }

    /// <summary>A transport listening on <paramref name="port"/> (0: a free one).</summary>
    public IMatchTransport Listen(int port = 0)
    {
        if (port == 0)
            port = _nextPort++;
        if (_listening.ContainsKey(port))
            throw new InvalidOperationException("Port " + port.ToString(CultureInfo.InvariantCulture) + " is taken on the virtual network.");
        var transport = new VirtualTransport(this, port, LinkConditions.Perfect);
        _listening[port] = transport;
        _unconnected[port] = transport;
        transport.UnconnectedPort = port;
        return transport;
    }

    /// <summary>A transport that connects out over a link with <paramref name="link"/> (perfect by default).</summary>
    public IMatchTransport Connector(LinkConditions? link = null) => new VirtualTransport(this, 0, link ?? LinkConditions.Perfect);

    /// <summary>
    /// Cuts every link of <paramref name="transport"/> (one of this network's) for
    /// <paramref name="duration"/> from now, as a pulled cable would: fast packets either way are
    /// lost, reliable ones wait for the link to come back, a join gets through once it is back or is
    /// given up after <see cref="DisconnectTimeout"/>. An outage at least as long as that wait ends
    /// the connections it cuts on both sides as timed out, since no keep-alive gets through.
    /// </summary>
    public void Cut(IMatchTransport transport, TimeSpan duration)
    {
        if (transport is not VirtualTransport virtualTransport || virtualTransport.Network != this)
            throw new ArgumentException("A transport of this network.", nameof(transport));
        ArgumentOutOfRangeException.ThrowIfLessThan(duration, TimeSpan.Zero);
        var until = Now + duration;
        if (until > virtualTransport.DownUntil)
            virtualTransport.DownUntil = until;
        if (duration < DisconnectTimeout)
            return;
        foreach (var peer in virtualTransport.Peers.Values)
        {
            if (peer.Remote is not { IsLive: true } remote)
                continue;
            Post(peer.Owner, new Packet(PacketKind.Silence, peer), Now + DisconnectTimeout);
            Post(remote.Owner, new Packet(PacketKind.Silence, remote), Now + DisconnectTimeout);
        }
    }

    private TimeSpan Now => Clock.Elapsed;

    // Until when nothing gets through the link this peer sends on.
    private static TimeSpan DownUntilOf(VirtualPeer from)
    {
        var until = from.Owner.DownUntil;
        if (from.Remote is { } remote && remote.Owner.DownUntil > until)
            until = remote.Owner.DownUntil;
        return until;
    }

    private TimeSpan OneWay(LinkConditions link)
    {
        var jitter = link.JitterMs > 0 ? _random.Next(-link.JitterMs, link.JitterMs + 1) : 0;
        return TimeSpan.FromMilliseconds(Math.Max(0, link.OneWayMs + jitter));
    }

    private bool Chance(double share) => share > 0 && _random.NextDouble() < share;

    private void Post(VirtualTransport to, Packet packet, TimeSpan at) => to.Inbox.Enqueue(packet, (at.Ticks, _order++));

    private enum PacketKind
    {
        Join,
        Accept,
        Refuse,
        Data,
        Close,
        LocalClose,
        Silence,
        Unconnected,
    }

    private sealed record Packet(PacketKind Kind, VirtualPeer Peer, byte Channel = 0, uint Sequence = 0, byte[]? Data = null, int FromPort = 0);

    /// <summary>
    /// A datagram outside any connection, over the link of whichever end is a connector (a listener's
    /// own link is perfect): held for its delay and jitter, or lost, as a fast packet is.
    /// </summary>
    private bool SendUnconnected(VirtualTransport from, int port, byte[] data)
    {
        if (!_unconnected.TryGetValue(port, out var to) || to.IsDisposed)
        {
            Sent++;
            return true;
        }
        var link = from.Port == 0 ? from.Link : to.Link;
        Sent++;
        var down = from.DownUntil > to.DownUntil ? from.DownUntil : to.DownUntil;
        if (down > Now || Chance(link.Loss))
        {
            Lost++;
            return true;
        }
        Post(to, new Packet(PacketKind.Unconnected, null!, Data: data, FromPort: from.UnconnectedPortFor(this)), Now + OneWay(link));
        return true;
    }

    private sealed class VirtualPeer(VirtualTransport owner, int id, LinkConditions link) : IMatchPeer
    {
        public VirtualTransport Owner { get; } = owner;

        public int Id { get; } = id;

        public LinkConditions Link { get; } = link;

        /// <summary>The other end; set once the join reached it.</summary>
        public VirtualPeer? Remote { get; set; }

        public bool IsLive { get; set; } = true;

        public TimeSpan LastReliableAt { get; set; }

        public uint FastSent { get; set; }

        public uint FastReceived { get; set; }

        public string Address => "virtual:" + (Owner.Port == 0 ? "client" : Owner.Port.ToString(CultureInfo.InvariantCulture)) + "#" + Id.ToString(CultureInfo.InvariantCulture);

        public int RoundTripMs => Link.RoundTripMs;

        public void Send(ReadOnlySpan<byte> data, byte channel)
        {
            if (!IsLive || Remote is not { IsLive: true } remote)
                return;
            var network = Owner.Network;
            network.Sent++;
            if (channel == Wire.NetChannel.Reliable)
            {
                network.SendReliable(this, new Packet(PacketKind.Data, remote, channel, 0, data.ToArray()));
                return;
            }
            var sequence = ++FastSent;
            if (DownUntilOf(this) > network.Now || network.Chance(Link.Loss))
            {
                network.Lost++;
                return;
            }
            var bytes = data.ToArray();
            network.SendFast(this, new Packet(PacketKind.Data, remote, channel, sequence, bytes));
            if (network.Chance(Link.Duplication))
            {
                network.Duplicated++;
                network.SendFast(this, new Packet(PacketKind.Data, remote, channel, sequence, bytes));
            }
        }

        public void Disconnect(string reason)
        {
            if (!IsLive)
                return;
            IsLive = false;
            Owner.Peers.Remove(Id);
            var network = Owner.Network;
            if (Remote is { IsLive: true } remote)
                network.SendReliable(this, new Packet(PacketKind.Close, remote, Data: Encoding.UTF8.GetBytes(reason)));
            network.Post(Owner, new Packet(PacketKind.LocalClose, this), network.Now);
        }
    }

    // Reliable packets keep their order: none is delivered before one sent earlier on the same link.
    private void SendReliable(VirtualPeer from, Packet packet)
    {
        var delay = OneWay(from.Link);
        while (Chance(from.Link.Loss))
        {
            Lost++;
            delay += TimeSpan.FromMilliseconds(Math.Max(from.Link.RoundTripMs, 2));
        }
        var at = Now + delay;
        var down = DownUntilOf(from);
        if (down > Now)
        {
            // Sent again and again while the link is cut; the first try after it comes back arrives.
            Lost++;
            at = down + delay;
        }
        if (at < from.LastReliableAt)
            at = from.LastReliableAt;
        from.LastReliableAt = at;
        Post(packet.Peer.Owner, packet, at);
    }

    private void SendFast(VirtualPeer from, Packet packet)
    {
        var delay = OneWay(from.Link);
        if (Chance(from.Link.Reordering))
        {
            Reordered++;
            delay += TimeSpan.FromMilliseconds(_random.Next(1, Math.Max(2, from.Link.OneWayMs + 10)));
        }
        Post(packet.Peer.Owner, packet, Now + delay);
    }

    private sealed class VirtualTransport(VirtualNetwork network, int port, LinkConditions link) : IMatchTransport, IUnconnectedTransport
    {
        private int _nextId;
        private bool _disposed;

        public LinkConditions Link { get; } = link;

        public bool IsDisposed => _disposed;

        public int UnconnectedPort { get; set; }

        public UnconnectedReceiver? Unconnected { get; set; }

        public int UnconnectedPortFor(VirtualNetwork owner)
        {
            if (UnconnectedPort == 0)
            {
                UnconnectedPort = owner._nextUnconnectedPort++;
                owner._unconnected[UnconnectedPort] = this;
            }
            return UnconnectedPort;
        }

        public bool SendUnconnected(string address, int port, ReadOnlySpan<byte> data)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return Network.SendUnconnected(this, port, data.ToArray());
        }

        public VirtualNetwork Network { get; } = network;

        public int Port { get; } = port;

        public Dictionary<int, VirtualPeer> Peers { get; } = [];

        /// <summary>Until when this transport's links are cut.</summary>
        public TimeSpan DownUntil { get; set; }

        public PriorityQueue<Packet, (long Ticks, long Order)> Inbox { get; } = new();

        public IMatchPeer? Connect(string address, int port, ReadOnlySpan<byte> join)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            var peer = new VirtualPeer(this, _nextId++, Link);
            Peers[peer.Id] = peer;
            if (!Network._listening.TryGetValue(port, out var server) || server._disposed)
            {
                // Nobody answers: the join is given up after the wait.
                Network.Post(this, new Packet(PacketKind.Silence, peer), Network.Now + Network.DisconnectTimeout);
                return peer;
            }
            if (DownUntil - Network.Now >= Network.DisconnectTimeout)
            {
                // Cut for longer than a join is tried: it is given up after the wait.
                Network.Post(this, new Packet(PacketKind.Silence, peer), Network.Now + Network.DisconnectTimeout);
                return peer;
            }
            var far = new VirtualPeer(server, server._nextId++, Link) { Remote = peer };
            Network.Sent++;
            Network.SendReliable(peer, new Packet(PacketKind.Join, far, Data: join.ToArray()));
            return peer;
        }

        public void Poll(ITransportEvents events)
        {
            ArgumentNullException.ThrowIfNull(events);
            var now = Network.Now.Ticks;
            while (Inbox.TryPeek(out _, out var at) && at.Ticks <= now)
                Handle(Inbox.Dequeue(), events);
        }

        public void Flush()
        {
            // Packets leave as they are sent; there is nothing held to push out.
        }

        public void DisconnectAll(string reason)
        {
            foreach (var peer in Peers.Values.ToList())
                peer.Disconnect(reason);
        }

        public void Dispose()
        {
            if (_disposed)
                return;
            _disposed = true;
            // Gone without a word: the far ends hear nothing more and give up after the wait.
            foreach (var peer in Peers.Values)
            {
                peer.IsLive = false;
                if (peer.Remote is { IsLive: true } remote)
                    Network.Post(remote.Owner, new Packet(PacketKind.Silence, remote), Network.Now + Network.DisconnectTimeout);
            }
            Peers.Clear();
            if (Port != 0)
                Network._listening.Remove(Port);
            if (UnconnectedPort != 0)
                Network._unconnected.Remove(UnconnectedPort);
        }

        private void Handle(Packet packet, ITransportEvents events)
        {
            if (packet.Kind == PacketKind.Unconnected)
            {
                if (!_disposed)
                    Unconnected?.Invoke("virtual", packet.FromPort, packet.Data);
                return;
            }
            var peer = packet.Peer;
            switch (packet.Kind)
            {
                case PacketKind.Join:
                    if (_disposed || peer.Remote is not { IsLive: true })
                        return;
                    var request = new VirtualJoin(this, peer, packet.Data!);
                    events.OnJoinRequest(request);
                    if (!request.Answered && !request.Held)
                        request.Reject("The match server did not answer the join.");
                    return;
                case PacketKind.Accept:
                    if (!peer.IsLive)
                        return;
                    events.OnConnected(peer);
                    return;
                case PacketKind.Refuse:
                case PacketKind.Close:
                    if (!peer.IsLive)
                        return;
                    peer.IsLive = false;
                    Peers.Remove(peer.Id);
                    events.OnDisconnected(peer, new PeerDrop(DropCause.Closed, packet.Data ?? []));
                    return;
                case PacketKind.LocalClose:
                    events.OnDisconnected(peer, new PeerDrop(DropCause.Local, ReadOnlyMemory<byte>.Empty));
                    return;
                case PacketKind.Silence:
                    if (!peer.IsLive)
                        return;
                    peer.IsLive = false;
                    Peers.Remove(peer.Id);
                    events.OnDisconnected(peer, new PeerDrop(peer.Remote is null ? DropCause.Unreachable : DropCause.TimedOut, ReadOnlyMemory<byte>.Empty));
                    return;
                case PacketKind.Data:
                    if (!peer.IsLive)
                        return;
                    if (packet.Channel != Wire.NetChannel.Reliable)
                    {
                        if (packet.Sequence <= peer.FastReceived)
                        {
                            Network.Stale++;
                            return;
                        }
                        peer.FastReceived = packet.Sequence;
                    }
                    events.OnReceived(peer, packet.Data, packet.Channel);
                    return;
            }
        }

        public void Answer(VirtualPeer far, bool accepted, string reason)
        {
            var client = far.Remote!;
            if (accepted)
            {
                Peers[far.Id] = far;
                client.Remote = far;
                Network.SendReliable(far, new Packet(PacketKind.Accept, client));
            }
            else
            {
                far.IsLive = false;
                Network.SendReliable(far, new Packet(PacketKind.Refuse, client, Data: Encoding.UTF8.GetBytes(reason)));
            }
        }
    }

    private sealed class VirtualJoin(VirtualTransport owner, VirtualPeer far, byte[] data) : IJoinRequest
    {
        public bool Answered { get; private set; }

        public bool Held { get; private set; }

        public string Address => far.Remote!.Address;

        public void Hold() => Held = true;

        public ReadOnlySpan<byte> Data => data;

        public IMatchPeer Accept()
        {
            if (!Answered)
            {
                Answered = true;
                owner.Answer(far, accepted: true, string.Empty);
            }
            return far;
        }

        public void Reject(string reason)
        {
            if (Answered)
                return;
            Answered = true;
            owner.Answer(far, accepted: false, reason);
        }
    }
}
