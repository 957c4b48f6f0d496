using System.Collections.Concurrent;
using Vexa.Engine.Logging;

namespace Vexa.Template.Ads;

/// <summary>
/// Carries the client's events to the game's handlers in the order they happened.
/// Ad objects enqueue while holding their own lock (so the queue order is the order of
/// their state changes) and call <see cref="Deliver"/> after letting go of it, so a
/// handler never runs under an ad's lock and may call straight back into the client.
/// </summary>
internal sealed class AdEventChannel : IDisposable
{
    public const string ThreadName = "Ad client events";

    private readonly ConcurrentQueue<Action> _inline = new();
    private readonly BlockingCollection<Action>? _background;
    private readonly Thread? _thread;
    private int _delivering;
    private volatile bool _disposed;

    public AdEventChannel(AdEventThreading threading)
    {
        if (threading == AdEventThreading.BackgroundThread)
        {
            _background = [];
            _thread = new Thread(RunBackground) { IsBackground = true, Name = ThreadName };
            _thread.Start();
        }
    }

    public void Enqueue(Action raise)
    {
        if (_disposed)
        {
            // The client was disposed: nobody listens any more.
            return;
        }
        if (_background is null)
        {
            _inline.Enqueue(raise);
            return;
        }
        try
        {
            _background.Add(raise);
        }
        catch (InvalidOperationException)
        {
            // Disposed between the check above and the add.
        }
    }

    /// <summary>
    /// Inline mode: runs what is queued on this thread. If another thread (or an outer
    /// call on this one, from inside a handler) is already delivering, it picks our events
    /// up after the ones before them, which keeps the order and avoids nested handlers.
    /// </summary>
    public void Deliver()
    {
        if (_background is not null)
        {
            return;
        }
        while (!_inline.IsEmpty)
        {
            if (Interlocked.CompareExchange(ref _delivering, 1, 0) != 0)
            {
                return;
            }
            while (_inline.TryDequeue(out var raise))
            {
                Run(raise);
            }
            Volatile.Write(ref _delivering, 0);
        }
    }

    public void Dispose()
    {
        _disposed = true;
        if (_background is null)
        {
            return;
        }
        _background.CompleteAdding();
        if (_thread != Thread.CurrentThread)
        {
            _thread!.Join(TimeSpan.FromSeconds(2));
        }
        _background.Dispose();
    }

    private void RunBackground()
    {
        try
        {
            foreach (var raise in _background!.GetConsumingEnumerable())
            {
                Run(raise);
            }
        }
        catch (ObjectDisposedException)
        {
            // Disposed while a handler ran on this thread; the loop simply ends.
        }
    }

    private static void Run(Action raise)
    {
        try
        {
            raise();
        }
        catch (Exception ex)
        {
            // One broken handler must not stop the ads that follow, nor kill the client's thread.
            Log.Error("Ad event handler failed: " + ex);
        }
    }
}
