/*
 * Sends requests through an HttpClient and gives replies back in two ways. SendAsync reads the
 * whole body into memory under the request's byte cap, while OpenAsync returns once the headers
 * are in and leaves the body to the caller. Both build their message the same way and return a
 * reply of any status as a result; failures and cancellation surface as exceptions. The client is
 * set once at construction, along with whether Dispose may close it.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Vexa.Engine.Http;

/// <summary>
/// The real transport over one <see cref="HttpClient"/>. <see cref="Shared"/> is the process-wide
/// one, so every facility reuses the same connection pool. Timeouts are the facility's business:
/// the client itself never times out.
/// </summary>
public sealed class HttpClientTransport : IHttpTransport, IDisposable
{
    private readonly HttpClient _client;
    private readonly bool _ownsClient;

    public HttpClientTransport()
        : this(CreateClient(), ownsClient: true)
    {
    }

    /// <summary>
    /// A client passed in stays open after Dispose unless ownsClient is true, so its creator can go
    /// on using it.
    /// </summary>
    public HttpClientTransport(HttpClient client, bool ownsClient = false)
    {
        _client = client ?? throw new ArgumentNullException(nameof(client));
        _ownsClient = ownsClient;
    }

    /// <summary>
    /// This instance owns its client, so disposing it would end sending for every holder.
    /// </summary>
    public static HttpClientTransport Shared { get; } = new();

    public async Task<TransportReply> SendAsync(TransportRequest request, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(request);
        using var message = Message(request);
        // Returning at the headers keeps HttpClient from buffering the body itself, which would
        // bypass the cap below.
        using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        // The length is null when the reply declares none, and the comparison is then false;
        // ReadCapped still enforces the cap.
        var declared = response.Content.Headers.ContentLength;
        if (declared > request.MaxReplyBytes)
            throw new ReplyTooLargeException(request.MaxReplyBytes);

        var body = await ReadCapped(response.Content, request.MaxReplyBytes, cancel).ConfigureAwait(false);
        return new TransportReply((int)response.StatusCode, response.ReasonPhrase, body, response.Content.Headers.ContentType?.ToString());
    }

    public async Task<TransportStream> OpenAsync(TransportRequest request, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(request);
        using var message = Message(request);
        var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        try
        {
            var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            return new TransportStream((int)response.StatusCode, response.Content.Headers.ContentType?.ToString(), body, response);
        }
        catch
        {
            // Only a failure disposes the response here; on success it travels with the
            // TransportStream, whose body is still unread.
            response.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        if (_ownsClient)
            _client.Dispose();
    }

    private static HttpRequestMessage Message(TransportRequest request)
    {
        var message = new HttpRequestMessage(new HttpMethod(request.Method), request.Url);
        // Content-Type is a content header, so without a body the request's ContentType is
        // ignored.
        if (request.Body is not null)
        {
            message.Content = new ByteArrayContent(request.Body);
            if (request.ContentType is not null)
                message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(request.ContentType);
        }
        return message;
    }

    private static async Task<byte[]> ReadCapped(HttpContent content, long limit, CancellationToken cancel)
    {
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var body = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            // Checked before writing, so the buffer never exceeds the limit: with a limit of
            // 20000, 16384 bytes held and 4000 more read make 20384, which throws. Exactly 20000
            // passes.
            if (body.Length + read > limit)
                throw new ReplyTooLargeException(limit);
            body.Write(buffer, 0, read);
        }
        return body.ToArray();
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Recycle pooled connections so a changed DNS entry of the service is picked up.
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
            AllowAutoRedirect = true,
        };
        // HttpClient's default timeout of 100 seconds would cut short a longer limit set through
        // the caller's token.
        var client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Vexa/1.0");
        return client;
    }
}
