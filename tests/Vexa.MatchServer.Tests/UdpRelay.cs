/*
 * Passes UDP datagrams between one client and the server, late and with some missing. Two pumps
 * receive, one per socket, and either drop a datagram or queue it with the time it is due. A
 * single background thread takes due datagrams off the queue and sends them on through the
 * opposite socket. The client talks to the front socket and the server sees only the back one, so
 * each relay looks like a separate client.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Vexa.MatchServer.Tests;

/// <summary>
/// A slow, lossy wire between one client and the server, on loopback: every datagram is held
/// for half the round trip (± a little jitter) and some are dropped, both ways. LiteNetLib's own
/// latency and loss simulation is compiled out of its released package, so the tests bring
/// their own. Seeded, so a run's losses repeat.
/// </summary>
internal sealed class UdpRelay : IDisposable
{
    private readonly Socket _front;
    private readonly Socket _back;
    private readonly IPEndPoint _server;
    /// <summary>
    /// Ordered by due time in Stopwatch ticks, so jitter can make a later datagram overtake an
    /// earlier one.
    /// </summary>
    private readonly PriorityQueue<(byte[] Data, bool ToServer), long> _queue = new();
    /// <summary>
    /// Guards the queue, the random source and changes to both counters, which the pumps and the
    /// sender thread share.
    /// </summary>
    private readonly Lock _gate = new();
    private readonly Random _random;
    private readonly long _oneWayTicks;
    private readonly long _jitterTicks;
    private readonly double _loss;
    private readonly Thread _sender;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Learned from the client's own datagrams; until one arrives there is nowhere to send replies.
    /// </summary>
    private EndPoint? _client;

    public UdpRelay(IPEndPoint server, int roundTripMs, int lossPercent, int seed)
    {
        _server = server;
        _random = new Random(seed);
        // Half the round trip, in ticks: 100 ms at 10,000,000 ticks a second gives 500,000, which
        // is 50 ms.
        _oneWayTicks = Stopwatch.Frequency * roundTripMs / 2000;
        // A quarter of the round trip but at most 5 ms: 12 ms gives 3, and anything below 4 ms
        // gives none.
        _jitterTicks = Stopwatch.Frequency * Math.Min(5, roundTripMs / 4) / 1000;
        _loss = lossPercent / 100.0;
        _front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _back = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _ = PumpAsync(_front, toServer: true);
        _ = PumpAsync(_back, toServer: false);
        _sender = new Thread(SendLoop) { IsBackground = true, Name = "udp relay" };
        _sender.Start();
    }

    /// <summary>Where the client connects instead of the server.</summary>
    public int Port => ((IPEndPoint)_front.LocalEndPoint!).Port;

    public int Dropped { get; private set; }

    public int Passed { get; private set; }

    private async Task PumpAsync(Socket socket, bool toServer)
    {
        var buffer = new byte[2048];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        while (!_stop.IsCancellationRequested)
        {
            SocketReceiveFromResult got;
            try
            {
                got = await socket.ReceiveFromAsync(buffer, SocketFlags.None, any, _stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                // Only stopping ends the pump. A socket error while running is skipped and
                // receiving goes on.
                if (_stop.IsCancellationRequested)
                    return;
                continue;
            }
            if (toServer)
                _client = got.RemoteEndPoint;
            // Copied because the next receive overwrites the buffer while this datagram is still
            // queued.
            var data = buffer.AsSpan(0, got.ReceivedBytes).ToArray();
            lock (_gate)
            {
                if (_random.NextDouble() < _loss)
                {
                    Dropped++;
                    continue;
                }
                // The upper bound is exclusive, so the + 1 makes the range even on both sides.
                var jitter = _jitterTicks > 0 ? _random.NextInt64(-_jitterTicks, _jitterTicks + 1) : 0;
                _queue.Enqueue((data, toServer), Stopwatch.GetTimestamp() + _oneWayTicks + jitter);
            }
        }
    }

    private void SendLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            while (true)
            {
                (byte[] Data, bool ToServer) item;
                // Held only to take one datagram, so the pumps are not kept waiting during a send.
                lock (_gate)
                {
                    if (!_queue.TryPeek(out item, out var due) || due > Stopwatch.GetTimestamp())
                        break;
                    _queue.Dequeue();
                    Passed++;
                }
                try
                {
                    if (item.ToServer)
                        _back.SendTo(item.Data, _server);
                    else if (_client is { } client)
                        _front.SendTo(item.Data, client);
                }
                catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
                {
                    // A refused datagram is one more loss on a lossy wire.
                }
            }
            // Looks again after about 1 ms, or at once when stopping.
            _stop.Token.WaitHandle.WaitOne(1);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        // The sender uses the sockets and the token, so it is given time to finish before they are
        // disposed. Datagrams still queued are lost.
        _sender.Join(TimeSpan.FromSeconds(2));
        _front.Dispose();
        _back.Dispose();
        _stop.Dispose();
    }
}
