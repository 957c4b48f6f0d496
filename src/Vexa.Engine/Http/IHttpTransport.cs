namespace Vexa.Engine.Http;

/// <summary>
/// Sends one request and returns the whole reply. A reply of any status is a reply; a failure to
/// get one (refused, DNS, cut off, too large) is an exception, and cancellation of
/// the token ends the attempt. Called on a pool thread; must be thread-safe.
/// </summary>
public interface IHttpTransport
{
    Task<TransportReply> SendAsync(TransportRequest request, CancellationToken cancel);
}
