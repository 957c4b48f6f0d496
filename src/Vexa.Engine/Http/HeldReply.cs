namespace Vexa.Engine.Http;

/// <summary>A scripted reply that arrives only when the test says so.</summary>
public sealed class HeldReply
{
    private readonly TransportReply _reply;
    private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal HeldReply(TransportReply reply)
    {
        _reply = reply;
    }

    /// <summary>Lets the reply arrive; the exchange completes at the next run of the main-thread queue after that.</summary>
    public void Release() => _released.TrySetResult();

    internal async Task<TransportReply> WaitAsync(CancellationToken cancel)
    {
        await _released.Task.WaitAsync(cancel).ConfigureAwait(false);
        return _reply;
    }
}
