using Vexa.Engine.Logging;

namespace Vexa.Template.Ads;

/// <summary>
/// What banners, interstitials and rewarded videos have in common: loading, the five
/// events every kind raises, and being destroyed. Events may arrive on another thread
/// (see <see cref="AdEventThreading"/>); handlers may call back into the client.
/// </summary>
public abstract class AdUnit
{
    private int _generation;
    private int _answeredGeneration;
    private IDisposable? _pendingLoad;
    private AdCreative? _ready;
    private bool _destroyed;

    private protected AdUnit(AdClientCore core, AdKind kind)
    {
        Core = core;
        Kind = kind;
    }

    public event EventHandler? Loaded;

    public event EventHandler<AdFailedEventArgs>? FailedToLoad;

    public event EventHandler? Opened;

    public event EventHandler? Closed;

    public event EventHandler? LeftApplication;

    public AdKind Kind { get; }

    /// <summary>An ad has arrived and has not been shown yet.</summary>
    public bool IsLoaded
    {
        get
        {
            lock (Gate)
            {
                return _ready is not null && !_destroyed;
            }
        }
    }

    public bool IsLoading
    {
        get
        {
            lock (Gate)
            {
                return _pendingLoad is not null;
            }
        }
    }

    public bool IsDestroyed
    {
        get
        {
            lock (Gate)
            {
                return _destroyed;
            }
        }
    }

    private protected Lock Gate { get; } = new();

    private protected AdClientCore Core { get; }

    /// <summary>Starts a load; one already under way is dropped and never answers.</summary>
    private protected void StartLoad(AdLoadRequest request, string unitId)
    {
        ArgumentNullException.ThrowIfNull(request);
        int generation;
        IDisposable? dropped;
        lock (Gate)
        {
            if (_destroyed)
            {
                Log.Warning($"Ad client: load of a destroyed {Kind} ignored");
                return;
            }
            generation = ++_generation;
            dropped = _pendingLoad;
            _pendingLoad = null;
        }
        dropped?.Dispose();

        // Started outside the lock: a clock that fires at once must not run the answer under it.
        var pending = Core.Network.BeginLoad(Kind, unitId, request, Core.IsStarted, answer => Answer(generation, answer));
        lock (Gate)
        {
            if (generation == _generation && !_destroyed && _answeredGeneration != generation)
            {
                _pendingLoad = pending;
                return;
            }
        }
        pending.Dispose();
    }

    /// <summary>Takes the loaded ad for showing; the caller holds <see cref="Gate"/>.</summary>
    private protected AdCreative? TakeReady()
    {
        var creative = _ready;
        _ready = null;
        return creative;
    }

    /// <summary>A load has filled; the caller holds <see cref="Gate"/>.</summary>
    private protected virtual void OnFilled(AdCreative creative)
    {
    }

    /// <summary>The ad is going away; the caller holds <see cref="Gate"/>.</summary>
    private protected virtual void OnDestroying()
    {
    }

    private protected void DestroyUnit()
    {
        IDisposable? pending;
        lock (Gate)
        {
            if (_destroyed)
            {
                return;
            }
            _destroyed = true;
            _ready = null;
            pending = _pendingLoad;
            _pendingLoad = null;
            OnDestroying();
        }
        pending?.Dispose();
    }

    private protected void Post(Action raise) => Core.Events.Enqueue(raise);

    private protected void Deliver() => Core.Events.Deliver();

    private protected void PostOpened() => Post(() => Opened?.Invoke(this, EventArgs.Empty));

    private protected void PostClosed() => Post(() => Closed?.Invoke(this, EventArgs.Empty));

    private protected void PostLeftApplication() => Post(() => LeftApplication?.Invoke(this, EventArgs.Empty));

    private void Answer(int generation, AdLoadAnswer answer)
    {
        lock (Gate)
        {
            if (generation != _generation || _destroyed)
            {
                return;
            }
            _answeredGeneration = generation;
            _pendingLoad = null;
            if (answer.Creative is { } creative)
            {
                _ready = creative;
                OnFilled(creative);
                Post(() => Loaded?.Invoke(this, EventArgs.Empty));
            }
            else
            {
                var failed = new AdFailedEventArgs(answer.Error, answer.Message);
                Post(() => FailedToLoad?.Invoke(this, failed));
            }
        }
        Deliver();
    }
}
