using System.Net;
using System.Text;
using LiteNetLib;
using Vexa.Match.Transport;
using Vexa.Match.Wire;

namespace Vexa.Game.Match.Online;

/// <summary>
/// The client's transport over UDP: LiteNetLib on a free local port, with
/// <see cref="NetChannel.Reliable"/> sent reliable-ordered and <see cref="NetChannel.Fast"/> sequenced.
/// It only connects out; the match server listens with its own.
/// </summary>
public sealed class LiteClientTransport : IMatchTransport, IUnconnectedTransport
{
    private readonly EventBasedNetListener _listener = new();
    private ITransportEvents? _events;
    private UdpPeer? _server;

    public LiteClientTransport()
    {
        Manager = new NetManager(_listener)
        {
            ChannelsCount = NetChannel.Count,
            AutoRecycle = true,
            UnconnectedMessagesEnabled = true,
            DisconnectTimeout = 5000,
            // A live server answers a join at once; four tries half a second apart are plenty even on a
            // lossy line, and a dead server costs the player 2 s before the game searches again, not 5.
            MaxConnectAttempts = 4,
            EnableStatistics = true,
        };
        _listener.PeerConnectedEvent += peer => _events?.OnConnected(Wrap(peer));
        _listener.PeerDisconnectedEvent += (peer, info) =>
        {
            var wrapped = Wrap(peer);
            var reason = info.AdditionalData is { AvailableBytes: > 0 } extra ? extra.GetRemainingBytes() : [];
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
        _listener.NetworkReceiveEvent += (peer, reader, channel, _) => _events?.OnReceived(Wrap(peer), reader.GetRemainingBytesSpan(), channel);
        Manager.Start();
    }

    /// <summary>LiteNetLib itself, for a test that wants to look at its statistics.</summary>
    public NetManager Manager { get; }

    public int Port => 0;

    public IMatchPeer? Connect(string address, int port, ReadOnlySpan<byte> join)
    {
        if (!IPAddress.TryParse(address, out var ip))
            return null;
        var data = new LiteNetLib.Utils.NetDataWriter();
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
            _events = null;
        }
    }

    public void Flush() => Manager.TriggerUpdate();

    public UnconnectedReceiver? Unconnected { get; set; }

    public bool SendUnconnected(string address, int port, ReadOnlySpan<byte> data) =>
        Manager.IsRunning && IPAddress.TryParse(address, out var ip) && port is > 0 and <= 65535
        && Manager.SendUnconnectedMessage(data, new IPEndPoint(ip, port));

    public void DisconnectAll(string reason) => Manager.DisconnectAll(Encoding.UTF8.GetBytes(reason));

    public void Dispose() => Manager.Stop();

    // A client has one peer, the server: the same wrapper for it every time.
    private UdpPeer Wrap(NetPeer peer) => _server is { } known && known.Peer == peer ? known : _server = new UdpPeer(peer);

    private sealed class UdpPeer(NetPeer peer) : IMatchPeer
    {
        public NetPeer Peer { get; } = peer;

        public int Id => Peer.Id;

        public string Address => Peer.ToString();

        public int RoundTripMs => Peer.RoundTripTime;

        public void Send(ReadOnlySpan<byte> data, byte channel) =>
            Peer.Send(data, channel, channel == NetChannel.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);

        public void Disconnect(string reason) => Peer.Disconnect(Encoding.UTF8.GetBytes(reason));
    }
}
