/*
 * Carries match traffic over UDP by turning LiteNetLib's callbacks into calls on an
 * ITransportEvents. The listeners are hooked up once in the constructor, but the receiver is known
 * only while Poll runs, so joins, connects, packets and drops reach it from inside that call. An
 * incoming join is shown as a LiteJoin, and accepting it gives a LitePeer, as Connect does on the
 * calling side. Peers go through Wrap, which keeps one wrapper per live connection in a table that
 * the disconnect handler trims.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;
using Vexa.Match.Transport;
using Vexa.Match.Wire;

namespace Vexa.MatchServer;

/// <summary>
/// The match server's transport over UDP: LiteNetLib listening on one port, with
/// <see cref="NetChannel.Reliable"/> sent reliable-ordered and <see cref="NetChannel.Fast"/> sequenced.
/// </summary>
public sealed class LiteTransport : IMatchTransport, IUnconnectedTransport
{
    private readonly EventBasedNetListener _listener = new();
    private readonly Dictionary<int, LitePeer> _peers = [];
    /// <summary>
    /// Set only while Poll runs; the handlers treat null as having nobody to tell.
    /// </summary>
    private ITransportEvents? _events;

    private LiteTransport()
    {
        // With AutoRecycle a packet's reader goes back to the pool after its callback, so the
        // spans handed to receivers hold only during the call and must be copied to be kept.
        Manager = new NetManager(_listener)
        {
            ChannelsCount = NetChannel.Count,
            AutoRecycle = true,
            UnconnectedMessagesEnabled = true,
            DisconnectTimeout = 5000,
            EnableStatistics = true,
        };
        _listener.ConnectionRequestEvent += request =>
        {
            var join = new LiteJoin(this, request);
            if (_events is null)
                join.Reject("The match server is not ready.");
            else
                _events.OnJoinRequest(join);
            // A join left neither answered nor held is refused here, so the caller is not kept
            // waiting; a held one may be answered after this callback.
            if (!join.Answered && !join.Held)
                join.Reject("The match server did not answer the join.");
        };
        _listener.PeerConnectedEvent += peer => _events?.OnConnected(Wrap(peer));
        _listener.PeerDisconnectedEvent += (peer, info) =>
        {
            // Wrapped before the removal, so the receiver gets the object it already knows; the
            // other way round, Wrap would put a new entry back.
            var wrapped = Wrap(peer);
            _peers.Remove(peer.Id);
            var reason = info.AdditionalData is { AvailableBytes: > 0 } extra ? extra.GetRemainingBytes() : [];
            // A close by the other side, like every reason not listed, becomes Closed.
            var cause = info.Reason switch
            {
                DisconnectReason.Timeout => DropCause.TimedOut,
                DisconnectReason.ConnectionFailed => DropCause.Unreachable,
                DisconnectReason.DisconnectPeerCalled => DropCause.Local,
                _ => DropCause.Closed,
            };
            _events?.OnDisconnected(wrapped, new PeerDrop(cause, reason));
        };
        // Round-trip pings travel outside any connection; nothing else does.
        _listener.NetworkReceiveUnconnectedEvent += (from, reader, type) =>
        {
            if (type == UnconnectedMessageType.BasicMessage)
                Unconnected?.Invoke(from.Address.ToString(), from.Port, reader.GetRemainingBytesSpan());
        };
        _listener.NetworkReceiveEvent += (peer, reader, channel, _) =>
            _events?.OnReceived(Wrap(peer), reader.GetRemainingBytesSpan(), channel);
        _listener.NetworkErrorEvent += (_, error) => SocketError?.Invoke(error);
    }

    /// <summary>LiteNetLib itself, for the tests and the load run that slow it down with its own simulation.</summary>
    public NetManager Manager { get; }

    public int Port => Manager.LocalPort;

    /// <summary>A socket error, for the owner's log.</summary>
    public event Action<SocketError>? SocketError;

    /// <summary>A transport listening on <paramref name="bindAddress"/>:<paramref name="port"/> (0 takes a free one), or null when the port cannot be had.</summary>
    public static LiteTransport? Listen(IPAddress bindAddress, int port)
    {
        ArgumentNullException.ThrowIfNull(bindAddress);
        var transport = new LiteTransport();
        var v6 = bindAddress.AddressFamily == AddressFamily.InterNetworkV6 ? bindAddress : IPAddress.IPv6Loopback;
        var v4 = bindAddress.AddressFamily == AddressFamily.InterNetwork ? bindAddress : IPAddress.Loopback;
        transport.Manager.IPv6Enabled = bindAddress.AddressFamily == AddressFamily.InterNetworkV6;
        if (transport.Manager.Start(v4, v6, port))
            return transport;
        transport.Dispose();
        return null;
    }

    public IMatchPeer? Connect(string address, int port, ReadOnlySpan<byte> join)
    {
        // Takes only a literal IP address; a host name is not looked up and gives null.
        if (!IPAddress.TryParse(address, out var ip))
            return null;
        var data = new LiteNetLib.Utils.NetDataWriter();
        // Written raw with no length prefix, so the other end's remaining bytes are exactly the
        // join.
        data.Put(join.ToArray());
        return Manager.Connect(new IPEndPoint(ip, port), data) is { } peer ? Wrap(peer) : null;
    }

    public void Poll(ITransportEvents events)
    {
        ArgumentNullException.ThrowIfNull(events);
        _events = events;
        try
        {
            Manager.PollEvents();
        }
        finally
        {
            // Cleared even when a handler throws.
            _events = null;
        }
    }

    /// <summary>
    /// Wakes LiteNetLib's own thread to send what is queued now rather than at its next update.
    /// </summary>
    public void Flush() => Manager.TriggerUpdate();

    public UnconnectedReceiver? Unconnected { get; set; }

    /// <summary>
    /// The port is checked before the end point is built, because IPEndPoint throws above 65535;
    /// port 0 gives false.
    /// </summary>
    public bool SendUnconnected(string address, int port, ReadOnlySpan<byte> data) =>
        Manager.IsRunning && IPAddress.TryParse(address, out var ip) && port is > 0 and <= 65535
        && Manager.SendUnconnectedMessage(data, new IPEndPoint(ip, port));

    public void DisconnectAll(string reason)
    {
        if (Manager.IsRunning)
            Manager.DisconnectAll(Encoding.UTF8.GetBytes(reason));
    }

    public void Dispose()
    {
        if (Manager.IsRunning)
            Manager.Stop();
    }

    private LitePeer Wrap(NetPeer peer)
    {
        // LiteNetLib reuses the ids of dropped peers, so a matching id is not enough: the wrapper
        // must hold this very NetPeer or it is replaced.
        if (!_peers.TryGetValue(peer.Id, out var wrapped) || wrapped.Peer != peer)
        {
            wrapped = new LitePeer(peer);
            _peers[peer.Id] = wrapped;
        }
        return wrapped;
    }

    private sealed class LitePeer(NetPeer peer) : IMatchPeer
    {
        public NetPeer Peer { get; } = peer;

        public int Id => Peer.Id;

        public string Address => Peer.ToString();

        public int RoundTripMs => Peer.RoundTripTime;

        /// <summary>
        /// Every channel but Reliable goes out sequenced: lost packets are not sent again and late
        /// ones are dropped.
        /// </summary>
        public void Send(ReadOnlySpan<byte> data, byte channel) =>
            Peer.Send(data, channel, channel == NetChannel.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);

        public void Disconnect(string reason) => Peer.Disconnect(Encoding.UTF8.GetBytes(reason));
    }

    private sealed class LiteJoin(LiteTransport owner, ConnectionRequest request) : IJoinRequest
    {
        /// <summary>
        /// Copied at once, so that a held join can still be read after the request's callback has
        /// returned.
        /// </summary>
        private readonly byte[] _data = request.Data.GetRemainingBytes();

        public bool Answered { get; private set; }

        public bool Held { get; private set; }

        public string Address => request.RemoteEndPoint.ToString();

        public void Hold() => Held = true;

        public ReadOnlySpan<byte> Data => _data;

        public IMatchPeer Accept()
        {
            Answered = true;
            return owner.Wrap(request.Accept());
        }

        public void Reject(string reason)
        {
            // The first answer stands: a refusal after Accept or an earlier Reject does nothing.
            if (Answered)
                return;
            Answered = true;
            request.Reject(Encoding.UTF8.GetBytes(reason));
        }
    }
}
