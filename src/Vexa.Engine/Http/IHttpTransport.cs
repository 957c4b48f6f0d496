namespace Vexa.Engine.Http;

/// <summary>
/// Sends one request and returns the whole reply. A reply of any status is a reply; a failure to
/// get one (refused, DNS, cut off, too large) is an exception, and cancellation of
/// the token ends the attempt. Called on a pool thread; must be thread-safe.
/// </summary>
public interface IHttpTransport
{
    Task<TransportReply> SendAsync(TransportRequest request, CancellationToken cancel);

    /// <summary>
    /// Sends one request and hands back its reply as soon as the headers are in, the body still to
    /// be read; cancelling the token (or disposing the result) ends it. By default the reply is
    /// fetched whole and read from memory, which is all a scripted transport needs.
    /// </summary>
    async Task<TransportStream> OpenAsync(TransportRequest request, CancellationToken cancel)
    {
        var reply = await SendAsync(request, cancel).ConfigureAwait(false);
        return new TransportStream(reply.StatusCode, reply.ContentType, new MemoryStream(reply.Body, writable: false));
    }
}
