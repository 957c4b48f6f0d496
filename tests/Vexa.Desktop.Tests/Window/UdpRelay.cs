/*
 * Forwards UDP datagrams between one client and a server through two loopback sockets, each
 * drained by its own pump loop. The front pump remembers who sent the latest datagram and passes
 * it on from the back socket; the back pump returns the server's answers to that remembered
 * address. Both loops read the shared blocked flag for each datagram and run until disposal
 * cancels them.
 */
using System.Net;
using System.Net.Sockets;

namespace Vexa.Desktop.Tests.Window;

/// <summary>
/// A wire between one game and a match server on loopback that can be pulled out: while
/// <see cref="Blocked"/>, every datagram either way is dropped, as a dead router would.
/// </summary>
internal sealed class UdpRelay : IDisposable
{
    private readonly Socket _front;
    private readonly Socket _back;
    private readonly IPEndPoint _server;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Written by the front pump and read by the back one; null until the first datagram arrives,
    /// and until then server datagrams go nowhere.
    /// </summary>
    private volatile EndPoint? _client;
    private volatile bool _blocked;
    private int _dropped;

    public UdpRelay(IPEndPoint server)
    {
        _server = server;
        _front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _back = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // Both sockets are bound by now, which receiving needs, and the front pump sends through
        // the back socket.
        _ = PumpAsync(_front, toServer: true);
        _ = PumpAsync(_back, toServer: false);
    }

    /// <summary>Where the game connects instead of the server.</summary>
    public int Port => ((IPEndPoint)_front.LocalEndPoint!).Port;

    public bool Blocked
    {
        get => _blocked;
        set => _blocked = value;
    }

    /// <summary>
    /// Counts only datagrams discarded while blocked, not failed sends.
    /// </summary>
    public int Dropped => Volatile.Read(ref _dropped);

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
                // A socket error alone does not end the pump; only a requested stop does.
                if (_stop.IsCancellationRequested)
                    return;
                continue;
            }
            // Noted even while blocked, so answers find the client once the wire is back.
            if (toServer)
                _client = got.RemoteEndPoint;
            if (_blocked)
            {
                Interlocked.Increment(ref _dropped);
                continue;
            }
            try
            {
                if (toServer)
                    await _back.SendToAsync(buffer.AsMemory(0, got.ReceivedBytes), SocketFlags.None, _server);
                else if (_client is { } client)
                    await _front.SendToAsync(buffer.AsMemory(0, got.ReceivedBytes), SocketFlags.None, client);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                // A refused datagram is one more loss.
            }
        }
    }

    public void Dispose()
    {
        // Cancelled before the sockets close, so a pump woken by the closing sees the stop and
        // returns instead of looping.
        _stop.Cancel();
        _front.Dispose();
        _back.Dispose();
        _stop.Dispose();
    }
}
