using System.Net.Sockets;
using Vexa.Engine.Threading;

namespace Vexa.Engine.Http;

/// <summary>
/// Sends the game's web requests. Each call starts the request at once and returns an
/// <see cref="HttpExchange"/>; its results are handed to the main thread through the
/// <see cref="MainThreadQueue"/>, so they appear between frames, never in the middle of one.
/// <code>
/// var exchange = http.Post(url, new HttpForm().Add("name", user).Add("password", pass));
/// yield return exchange;                      // in a resumable task
/// if (exchange.IsNetworkError || exchange.IsHttpError) Log.Error(exchange.Error!);
/// </code>
/// </summary>
public sealed class HttpFacility : IDisposable
{
    private readonly MainThreadQueue _mainThread;
    private readonly IHttpTransport _transport;
    private readonly CancellationTokenSource _shutdown = new();
    private int _inFlight;

    public HttpFacility(MainThreadQueue mainThread, IHttpTransport? transport = null, HttpFacilityOptions? options = null)
    {
        _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        _transport = transport ?? HttpClientTransport.Shared;
        Options = options ?? new HttpFacilityOptions();
    }

    public HttpFacilityOptions Options { get; }

    /// <summary>Exchanges started and not yet handed to the main thread.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    public HttpExchange Get(string url, TimeSpan? timeout = null) => Start("GET", url, form: null, timeout);

    public HttpExchange Post(string url, HttpForm form, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(form);
        return Start("POST", url, form, timeout);
    }

    /// <summary>
    /// Posts <paramref name="form"/> and hands back the reply while it is still coming, for a channel
    /// the server keeps open. Unlike the exchanges this is not delivered through the queue: the caller
    /// reads the stream on its own thread, and ends it with its token or by disposing it. The
    /// facility's timeout covers only the wait for the reply's headers.
    /// </summary>
    public async Task<TransportStream> OpenStream(string url, HttpForm form, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(form);
        if (!Uri.TryCreate(url ?? string.Empty, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new HttpRequestException("Malformed URL: \"" + url + "\"");
        var request = new TransportRequest("POST", uri, form.EncodeBytes(), HttpForm.ContentType, Options.MaxReplyBytes);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancel, _shutdown.Token);
        if (Options.Timeout != System.Threading.Timeout.InfiniteTimeSpan)
            linked.CancelAfter(Options.Timeout);
        try
        {
            return await _transport.OpenAsync(request, linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested && !_shutdown.IsCancellationRequested)
        {
            throw new TimeoutException($"Request timeout after {Options.Timeout.TotalSeconds:0.###} s");
        }
    }

    /// <summary>Aborts every exchange still running; they complete as network errors.</summary>
    public void Dispose()
    {
        _shutdown.Cancel();
    }

    private HttpExchange Start(string method, string url, HttpForm? form, TimeSpan? timeout)
    {
        var limit = timeout ?? Options.Timeout;
        if (limit <= TimeSpan.Zero && limit != System.Threading.Timeout.InfiniteTimeSpan)
            throw new ArgumentOutOfRangeException(nameof(timeout), limit, "a request timeout must be positive or infinite");
        var exchange = new HttpExchange(method, url ?? string.Empty, form, limit);
        Interlocked.Increment(ref _inFlight);
        if (!Uri.TryCreate(exchange.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Deliver(exchange, e => e.CompleteWithNetworkError("Malformed URL: \"" + exchange.Url + "\""));
            return exchange;
        }
        var request = new TransportRequest(method, uri, form?.EncodeBytes(), form is null ? null : HttpForm.ContentType, Options.MaxReplyBytes);
        // Runs on this thread only up to the transport's first wait; the result always goes
        // through the queue, even when a scripted transport answers at once.
        _ = Run(exchange, request);
        return exchange;
    }

    private async Task Run(HttpExchange exchange, TransportRequest request)
    {
        using var timeout = new CancellationTokenSource(exchange.Timeout);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, exchange.AbortToken, _shutdown.Token);
        try
        {
            var reply = await _transport.SendAsync(request, linked.Token).ConfigureAwait(false);
            Deliver(exchange, e => e.CompleteWithReply(reply));
        }
        catch (Exception ex)
        {
            var error = Describe(ex, timeout.IsCancellationRequested, exchange.Timeout);
            Deliver(exchange, e => e.CompleteWithNetworkError(error));
        }
    }

    private void Deliver(HttpExchange exchange, Action<HttpExchange> complete) =>
        _mainThread.Post(() =>
        {
            Interlocked.Decrement(ref _inFlight);
            complete(exchange);
        });

    private static string Describe(Exception ex, bool timedOut, TimeSpan timeout)
    {
        if (timedOut)
            return $"Request timeout after {timeout.TotalSeconds:0.###} s";
        if (ex is OperationCanceledException)
            return "Request aborted";
        if (ex is ReplyTooLargeException)
            return ex.Message;
        var socket = Find<SocketException>(ex);
        if (socket is not null)
        {
            return socket.SocketErrorCode switch
            {
                SocketError.ConnectionRefused => "Cannot connect to destination host",
                SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "Cannot resolve destination host",
                _ => "Network error: " + socket.Message,
            };
        }
        if (Find<IOException>(ex) is not null || ex is HttpRequestException)
            return "Connection lost before the whole reply arrived: " + Innermost(ex).Message;
        return "Network error: " + ex.Message;
    }

    private static T? Find<T>(Exception ex)
        where T : Exception
    {
        for (Exception? e = ex; e is not null; e = e.InnerException)
        {
            if (e is T found)
                return found;
        }
        return null;
    }

    private static Exception Innermost(Exception ex)
    {
        while (ex.InnerException is not null)
            ex = ex.InnerException;
        return ex;
    }
}
