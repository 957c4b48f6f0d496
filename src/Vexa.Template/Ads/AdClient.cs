namespace Vexa.Template.Ads;

/// <summary>
/// The game's ad service client, served by a <see cref="SimulatedAdNetwork"/>. Call it
/// from the game's thread; its events arrive as <see cref="AdEventThreading"/> says, so a
/// handler that touches the game hands its work to the frame loop first.
/// </summary>
public sealed class AdClient : IDisposable
{
    public const string ReadyDescription = "Ready: simulated ad network, test ads only";
    public const string MissingAppIdDescription = "Start-up failed: the application id is empty";

    private readonly AdClientCore _core;
    private readonly AdEventChannel _events;

    // Held so each start-up answer's timer lives until it fires.
    private readonly List<IDisposable> _startUpAnswers = [];

    public AdClient(SimulatedAdNetwork network, AdEventThreading threading = AdEventThreading.Inline, IAdPresenter? presenter = null)
    {
        ArgumentNullException.ThrowIfNull(network);
        Threading = threading;
        Presenter = presenter ?? new AdStage();
        _events = new AdEventChannel(threading);
        _core = new AdClientCore(network, _events, Presenter);
        RewardedVideo = new AdRewardedVideo(_core);
    }

    /// <summary>The name of the thread that raises events in <see cref="AdEventThreading.BackgroundThread"/> mode.</summary>
    public static string EventThreadName => AdEventChannel.ThreadName;

    public SimulatedAdNetwork Network => _core.Network;

    public AdEventThreading Threading { get; }

    public IAdPresenter Presenter { get; }

    public string? AppId { get; private set; }

    /// <summary>Loads are accepted once the client was started with an application id.</summary>
    public bool IsInitialised => _core.IsStarted;

    /// <summary>The one rewarded video the client has; the same object every time.</summary>
    public AdRewardedVideo RewardedVideo { get; }

    /// <summary>
    /// Starts the client. Loads may follow at once; <paramref name="whenDone"/> is called
    /// like an event, after the network's start-up delay. Calling again only reports again.
    /// </summary>
    public void Initialise(string appId, Action<AdClientStatus>? whenDone = null)
    {
        AdClientStatus status;
        if (string.IsNullOrWhiteSpace(appId))
        {
            status = new AdClientStatus(false, MissingAppIdDescription);
        }
        else
        {
            AppId ??= appId;
            _core.MarkStarted();
            status = new AdClientStatus(true, ReadyDescription);
        }
        if (whenDone is null)
        {
            return;
        }
        lock (_startUpAnswers)
        {
            _startUpAnswers.Add(_core.Network.After(_core.Network.StartUpDelay, () =>
            {
                _events.Enqueue(() => whenDone(status));
                _events.Deliver();
            }));
        }
    }

    public AdBanner CreateBanner(string unitId, BannerFormat format, BannerPlacement placement)
    {
        ArgumentNullException.ThrowIfNull(unitId);
        return new AdBanner(_core, unitId, format, placement);
    }

    public AdInterstitial CreateInterstitial(string unitId)
    {
        ArgumentNullException.ThrowIfNull(unitId);
        return new AdInterstitial(_core, unitId);
    }

    /// <summary>Stops the event thread; events still queued are dropped.</summary>
    public void Dispose()
    {
        lock (_startUpAnswers)
        {
            foreach (var timer in _startUpAnswers)
            {
                timer.Dispose();
            }
            _startUpAnswers.Clear();
        }
        _events.Dispose();
    }
}
