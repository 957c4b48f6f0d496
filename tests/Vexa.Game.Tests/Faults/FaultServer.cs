using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vexa.Game.Tests.Faults;

/// <summary>
/// A raw TCP server on loopback that speaks just enough HTTP to misbehave on purpose: each request
/// is read whole, recorded, then answered with the <see cref="Fault"/> that <see cref="Behaviour"/>
/// picks for its script name. Every reply closes the connection, so no pooled socket carries a fault
/// into the next request.
/// </summary>
public sealed class FaultServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly ConcurrentBag<TcpClient> _clients = [];
    private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public FaultServer(Func<string, Fault> behaviour)
    {
        Behaviour = behaviour;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }

    /// <summary>The host path the game's settings take: requests go to <c>{HostPath}vx_Login.php</c> and so on.</summary>
    public string HostPath => $"http://127.0.0.1:{Port}/game/";

    /// <summary>Picks the fault for a request from its script name ("vx_Login", "vx_Init", ...).</summary>
    public Func<string, Fault> Behaviour { get; set; }

    /// <summary>Script names of the requests read so far, oldest first.</summary>
    public IReadOnlyList<string> Requests => [.. _requests];

    public int CountOf(string script) => _requests.Count(r => r == script);

    /// <summary>Lets every <see cref="Fault.Held"/> reply go out.</summary>
    public void Release() => _released.TrySetResult();

    /// <summary>A host path on a loopback port that nothing listens on: connecting is refused.</summary>
    public static string RefusingHostPath()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}/game/";
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var client in _clients)
        {
            client.Dispose();
        }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _clients.Add(client);
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var script = await ReadRequest(stream).ConfigureAwait(false);
            if (script is null)
            {
                return;
            }
            _requests.Enqueue(script);
            await Answer(stream, Behaviour(script)).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The client gave up first (a timeout, a disposed facility): nothing left to answer.
        }
        finally
        {
            client.Dispose();
        }
    }

    private async Task Answer(NetworkStream stream, Fault fault)
    {
        switch (fault.Kind)
        {
            case FaultKind.NeverAnswer:
                await Task.Delay(Timeout.Infinite, _stop.Token).ConfigureAwait(false);
                return;
            case FaultKind.Held:
                await _released.Task.WaitAsync(_stop.Token).ConfigureAwait(false);
                break;
            case FaultKind.CloseMidReply or FaultKind.StallMidReply:
                // Promises twice the body and sends half of it; then hangs up, or goes silent.
                await Write(stream, Head(200, fault.Body.Length * 2 + 2, chunked: false)).ConfigureAwait(false);
                await stream.WriteAsync(fault.Body.AsMemory(0, fault.Body.Length / 2), _stop.Token).ConfigureAwait(false);
                await stream.FlushAsync(_stop.Token).ConfigureAwait(false);
                if (fault.Kind == FaultKind.StallMidReply)
                {
                    await Task.Delay(Timeout.Infinite, _stop.Token).ConfigureAwait(false);
                }
                return;
            case FaultKind.Endless:
                // No length, chunk after chunk: only the facility's cap stops it.
                await Write(stream, Head(200, 0, chunked: true)).ConfigureAwait(false);
                var chunk = Encoding.ASCII.GetBytes(new string('x', 64 * 1024));
                var frame = Encoding.ASCII.GetBytes($"{chunk.Length:X}\r\n");
                while (!_stop.IsCancellationRequested)
                {
                    await stream.WriteAsync(frame, _stop.Token).ConfigureAwait(false);
                    await stream.WriteAsync(chunk, _stop.Token).ConfigureAwait(false);
                    await stream.WriteAsync("\r\n"u8.ToArray(), _stop.Token).ConfigureAwait(false);
                }
                return;
        }
        await Write(stream, Head(fault.Status, fault.Body.Length, chunked: false)).ConfigureAwait(false);
        await stream.WriteAsync(fault.Body, _stop.Token).ConfigureAwait(false);
        await stream.FlushAsync(_stop.Token).ConfigureAwait(false);
    }

    private static string Head(int status, int length, bool chunked)
    {
        var text = new StringBuilder($"HTTP/1.1 {status} {(status >= 400 ? "Internal Server Error" : "OK")}\r\n");
        text.Append("Content-Type: text/html; charset=utf-8\r\nConnection: close\r\n");
        text.Append(chunked ? "Transfer-Encoding: chunked\r\n" : $"Content-Length: {length}\r\n");
        return text.Append("\r\n").ToString();
    }

    private Task Write(NetworkStream stream, string text) => stream.WriteAsync(Encoding.ASCII.GetBytes(text), _stop.Token).AsTask();

    /// <summary>Reads the head and the declared body; returns the script name of the path, or null when the client hung up.</summary>
    private async Task<string?> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[4096];
        int headEnd;
        while ((headEnd = IndexOfBlankLine(buffer)) < 0)
        {
            var read = await stream.ReadAsync(one, _stop.Token).ConfigureAwait(false);
            if (read == 0)
            {
                return null;
            }
            buffer.AddRange(one.AsSpan(0, read));
        }
        var head = Encoding.ASCII.GetString([.. buffer.Take(headEnd)]);
        var lines = head.Split("\r\n");
        var length = lines
            .Where(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
            .Select(l => int.Parse(l["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture))
            .FirstOrDefault();
        var have = buffer.Count - (headEnd + 4);
        while (have < length)
        {
            var read = await stream.ReadAsync(one, _stop.Token).ConfigureAwait(false);
            if (read == 0)
            {
                return null;
            }
            have += read;
        }
        var path = lines[0].Split(' ')[1];
        return Path.GetFileNameWithoutExtension(path.Split('?')[0]);
    }

    private static int IndexOfBlankLine(List<byte> bytes)
    {
        for (var i = 0; i + 3 < bytes.Count; i++)
        {
            if (bytes[i] == '\r' && bytes[i + 1] == '\n' && bytes[i + 2] == '\r' && bytes[i + 3] == '\n')
            {
                return i;
            }
        }
        return -1;
    }
}
