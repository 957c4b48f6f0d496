/*
 * Accepts loopback connections and serves each on its own unawaited task. AcceptLoop takes a
 * client, and Serve reads one request, records it under a lock and then runs the handler. The
 * constructor starts the listener before the loop, so the port is known once the object exists. A
 * single cancellation source reaches the accept call, the request reads and the handlers;
 * DisposeAsync cancels it, stops the listener and waits for the loop, but not for handlers still
 * running.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vexa.Engine.Tests.Http;

/// <summary>
/// A raw HTTP server on 127.0.0.1 and a free port, so the tests see the exact bytes the client
/// sends and can answer in ways a well-behaved server never would (never, or half a reply).
/// Every connection is handed to <see cref="Handler"/> with the request it read.
/// </summary>
internal sealed class LoopbackServer : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<RawRequest> _requests = [];
    private readonly Task _accepting;

    public LoopbackServer(Func<RawRequest, NetworkStream, CancellationToken, Task> handler)
    {
        Handler = handler;
        _listener.Start();
        _accepting = AcceptLoop();
    }

    public Func<RawRequest, NetworkStream, CancellationToken, Task> Handler { get; }

    /// <summary>
    /// Binding to port 0 lets the system choose, so the real number can be read here only after
    /// Start.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path) => $"http://127.0.0.1:{Port}/{path.TrimStart('/')}";

    public IReadOnlyList<RawRequest> Requests
    {
        get
        {
            // Serve adds from other tasks, so the copy is made under the same lock and callers get
            // a snapshot that no longer grows.
            lock (_requests)
            {
                return [.. _requests];
            }
        }
    }

    /// <summary>Answers every request with a complete reply.</summary>
    public static LoopbackServer Answering(int status, string reason, byte[] body, string contentType) =>
        new(async (_, stream, cancel) =>
        {
            // The length counts body bytes, and the close header matches Serve, which disposes the
            // connection after one reply.
            var head = $"HTTP/1.1 {status} {reason}\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), cancel);
            await stream.WriteAsync(body, cancel);
        });

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _listener.Stop();
        try
        {
            // The limit keeps a stuck loop from hanging the test's teardown.
            await _accepting.WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException or TimeoutException)
        {
        }
        _stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Not awaited, so a handler that never answers cannot hold up the next connection.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await RawRequest.ReadAsync(stream, _stop.Token);
                lock (_requests)
                {
                    // Recorded before the handler runs, so a client that already has its reply
                    // finds its request in the list.
                    _requests.Add(request);
                }
                await Handler(request, stream, _stop.Token);
            }
            catch (Exception ex) when (ex is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
            }
        }
    }
}
