using System.Security.Cryptography;
using Vexa.Match.Transport;
using Vexa.Match.Wire;
using Vexa.Protocol;

namespace Vexa.Game.Match.Online;

/// <summary>
/// Measures the round trip to each region: a few small pings outside any connection to the one server
/// the service named for it, spaced a little apart, and the median of the answers that came back. A
/// region that never answers is left out; an answer is taken only for a ping this measurement sent
/// (its random nonce) from a server of the region it was sent to. Stepped by its owner on one thread,
/// timed by the clock the game's online clients use.
/// </summary>
public sealed class RegionPinger : IDisposable
{
    public const int PingsPerRegion = 5;
    public static readonly TimeSpan Spacing = TimeSpan.FromMilliseconds(40);

    /// <summary>How long after the last ping answers are still taken: an answer later than that is a
    /// region no one should play in anyway.</summary>
    public static readonly TimeSpan Wait = TimeSpan.FromMilliseconds(600);

    private readonly IMatchTransport _transport;
    private readonly IUnconnectedTransport _unconnected;
    private readonly TimeProvider _time;
    private readonly IReadOnlyList<RegionServer> _servers;
    private readonly Dictionary<ulong, (RegionServer Server, long SentAt)> _sent = [];
    private readonly Dictionary<string, List<double>> _answers = new(StringComparer.Ordinal);
    private readonly long _start;
    private int _round;

    /// <summary>A measurement over <paramref name="transport"/>, which it owns from then on; null when that
    /// transport cannot send outside a connection (it is disposed then).</summary>
    public static RegionPinger? Over(IMatchTransport transport, TimeProvider time, IReadOnlyList<RegionServer> servers)
    {
        ArgumentNullException.ThrowIfNull(transport);
        if (transport is IUnconnectedTransport)
            return new RegionPinger(transport, time, servers);
        transport.Dispose();
        return null;
    }

    private RegionPinger(IMatchTransport transport, TimeProvider time, IReadOnlyList<RegionServer> servers)
    {
        _transport = transport;
        _unconnected = (IUnconnectedTransport)transport;
        _time = time ?? throw new ArgumentNullException(nameof(time));
        _servers = servers ?? throw new ArgumentNullException(nameof(servers));
        _start = _time.GetTimestamp();
        _unconnected.Unconnected = Take;
    }

    public bool IsDone { get; private set; }

    /// <summary>Sends the pings that are due and takes the answers that came; done once every region
    /// answered every ping, or the wait after the last ping is over.</summary>
    public void Step()
    {
        if (IsDone)
            return;
        var elapsed = _time.GetElapsedTime(_start);
        while (_round < PingsPerRegion && elapsed >= Spacing * _round)
        {
            foreach (var server in _servers)
            {
                var nonce = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8));
                _sent[nonce] = (server, _time.GetTimestamp());
                _unconnected.SendUnconnected(server.Address, server.Port, RegionPingCodec.Ping(nonce));
            }
            _round++;
        }
        _transport.Flush();
        _transport.Poll(NoEvents.Instance);
        var allIn = _servers.All(s => _answers.TryGetValue(s.Region, out var list) && list.Count == PingsPerRegion);
        if (allIn || (_round == PingsPerRegion && elapsed >= Spacing * (PingsPerRegion - 1) + Wait))
            IsDone = true;
    }

    /// <summary>The median round trip of each region that answered, in whole milliseconds, nearest first.</summary>
    public IReadOnlyList<RegionPing> Result() =>
        [.. _servers
            .Where(s => _answers.ContainsKey(s.Region))
            .Select(s => new RegionPing(s.Region, (int)Math.Min(MatchRegions.MaxPingMs, Math.Round(Median(_answers[s.Region])))))
            .OrderBy(p => p.Ms)];

    public static double Median(List<double> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var sorted = values.Order().ToList();
        var middle = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }

    public void Dispose()
    {
        _unconnected.Unconnected = null;
        _transport.Dispose();
    }

    private void Take(string address, int port, ReadOnlySpan<byte> data)
    {
        if (!RegionPingCodec.TryReadAnswer(data, out var nonce, out var region) || !_sent.Remove(nonce, out var sent) || sent.Server.Region != region)
            return;
        var ms = _time.GetElapsedTime(sent.SentAt).TotalMilliseconds;
        if (!_answers.TryGetValue(region, out var list))
            _answers[region] = list = [];
        list.Add(ms);
    }

    private sealed class NoEvents : ITransportEvents
    {
        public static readonly NoEvents Instance = new();

        public void OnJoinRequest(IJoinRequest request) => request.Reject("This side takes no joins.");

        public void OnConnected(IMatchPeer peer)
        {
        }

        public void OnReceived(IMatchPeer peer, ReadOnlySpan<byte> data, byte channel)
        {
        }

        public void OnDisconnected(IMatchPeer peer, PeerDrop drop)
        {
        }
    }
}
