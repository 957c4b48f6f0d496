using System.Text;
using Vexa.Engine.Http;
using Vexa.Engine.Threading;

namespace Vexa.Game.Tests.Community;

/// <summary>A transport whose replies wait until the test releases them, to look at a screen mid-request.</summary>
internal sealed class HeldTransport : IHttpTransport
{
    private readonly Queue<TaskCompletionSource<TransportReply>> _waiting = new();

    public List<TransportRequest> Sent { get; } = [];

    /// <summary>The queue the facility hands completions to; a release waits until the completion is in it.</summary>
    public MainThreadQueue? Queue { get; set; }

    public Task<TransportReply> SendAsync(TransportRequest request, CancellationToken cancel)
    {
        Sent.Add(request);
        var pending = new TaskCompletionSource<TransportReply>();
        _waiting.Enqueue(pending);
        return pending.Task;
    }

    public void Release(string body) =>
        Complete(p => p.SetResult(new TransportReply(200, "OK", Encoding.UTF8.GetBytes(body), "text/plain; charset=UTF-8")));

    public void ReleaseWithFailure(string message) =>
        Complete(p => p.SetException(new HttpRequestException(message)));

    // The facility may pick the reply up on a pool thread: wait (bounded) until it is queued,
    // so the next stepped frame surely sees it.
    private void Complete(Action<TaskCompletionSource<TransportReply>> finish)
    {
        var before = Queue?.Count ?? 0;
        finish(_waiting.Dequeue());
        if (Queue is { } queue && !SpinWait.SpinUntil(() => queue.Count > before, TimeSpan.FromSeconds(10)))
        {
            throw new TimeoutException("The released reply never reached the main-thread queue.");
        }
    }
}
