using System.Collections.Concurrent;
using System.Text;

namespace Vexa.Engine.Http;

/// <summary>
/// A transport that answers from a script instead of the network, for tests of code that sends
/// requests. Each request takes the next queued answer (or the fallback); every request sent is kept
/// in <see cref="Sent"/> so a test can check the URL and the exact form.
/// </summary>
public sealed class ScriptedTransport : IHttpTransport
{
    private readonly ConcurrentQueue<Func<TransportRequest, CancellationToken, Task<TransportReply>>> _answers = new();
    private readonly ConcurrentQueue<TransportRequest> _sent = new();

    /// <summary>Answers requests when the script has run out; by default a network failure.</summary>
    public Func<TransportRequest, TransportReply> Fallback { get; set; } =
        request => throw new HttpRequestException("No scripted reply for " + request.Method + " " + request.Url);

    public IReadOnlyList<TransportRequest> Sent => [.. _sent];

    public ScriptedTransport Reply(int status, string body, string? contentType = "text/html; charset=UTF-8") =>
        Reply(status, Encoding.UTF8.GetBytes(body), contentType);

    public ScriptedTransport Reply(int status, byte[] body, string? contentType)
    {
        _answers.Enqueue((_, _) => Task.FromResult(new TransportReply(status, null, body, contentType)));
        return this;
    }

    /// <summary>The next request fails as the network would (refused, cut off...).</summary>
    public ScriptedTransport Fail(string message = "Connection refused")
    {
        _answers.Enqueue((_, _) => Task.FromException<TransportReply>(new HttpRequestException(message)));
        return this;
    }

    /// <summary>The next request is answered by <paramref name="answer"/>, which may look at it or throw.</summary>
    public ScriptedTransport Answer(Func<TransportRequest, TransportReply> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        _answers.Enqueue((request, _) => Task.FromResult(answer(request)));
        return this;
    }

    /// <summary>
    /// The next request waits until the returned reply is released, so a test can look at the
    /// screen while the request is in flight (busy flag set, button locked). Until then it can still
    /// time out or be aborted like a real one.
    /// </summary>
    public HeldReply Hold(int status, string body, string? contentType = "text/html; charset=UTF-8")
    {
        var held = new HeldReply(new TransportReply(status, null, Encoding.UTF8.GetBytes(body), contentType));
        _answers.Enqueue((_, cancel) => held.WaitAsync(cancel));
        return held;
    }

    public Task<TransportReply> SendAsync(TransportRequest request, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(request);
        _sent.Enqueue(request);
        cancel.ThrowIfCancellationRequested();
        return _answers.TryDequeue(out var next) ? Capped(next(request, cancel), request) : Capped(Task.FromResult(Fallback(request)), request);
    }

    private static async Task<TransportReply> Capped(Task<TransportReply> answer, TransportRequest request)
    {
        var reply = await answer.ConfigureAwait(false);
        return reply.Body.Length > request.MaxReplyBytes ? throw new ReplyTooLargeException(request.MaxReplyBytes) : reply;
    }
}
