/*
 * Records ad events in the order they are added, for tests to check by name, arguments or thread.
 * Listen subscribes to an ad, each handler goes through Add, and Events and Names return copies
 * taken under the same lock.
 */
using Vexa.Template.Ads;

namespace Vexa.Template.Tests.Ads;

/// <summary>Writes down every event of the ads it listens to, with the thread it came on.</summary>
public sealed class AdEventRecorder
{
    private readonly Lock _gate = new();
    private readonly List<RecordedAdEvent> _events = [];

    public IReadOnlyList<RecordedAdEvent> Events
    {
        get
        {
            lock (_gate)
            {
                return [.. _events];
            }
        }
    }

    public IReadOnlyList<string> Names => [.. Events.Select(e => e.Name)];

    /// <summary>Called after each event is written down, on the event's thread.</summary>
    public Action<RecordedAdEvent>? After { get; set; }

    /// <summary>
    /// Handlers are not removed again, so listening twice to the same ad records its events twice.
    /// </summary>
    public void Listen(AdUnit ad)
    {
        ad.Loaded += (_, _) => Add("loaded");
        ad.FailedToLoad += (_, e) => Add("failed: " + e.Message, e);
        ad.Opened += (_, _) => Add("opened");
        ad.Closed += (_, _) => Add("closed");
        ad.LeftApplication += (_, _) => Add("left application");
        // Only rewarded videos have these two events.
        if (ad is AdRewardedVideo video)
        {
            video.Started += (_, _) => Add("started");
            video.Rewarded += (_, e) => Add($"rewarded {e.Amount} {e.Type}", e);
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _events.Clear();
        }
    }

    private void Add(string name, EventArgs? args = null)
    {
        // The thread is read here because Add runs on the thread that raised the event.
        var recorded = new RecordedAdEvent(name, args, Environment.CurrentManagedThreadId, Thread.CurrentThread.Name);
        lock (_gate)
        {
            _events.Add(recorded);
        }
        // Called outside the lock, so a slow callback does not hold up events from other threads.
        After?.Invoke(recorded);
    }
}
