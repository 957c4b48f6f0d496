namespace Vexa.Template.Ads;

/// <summary>
/// A playing rewarded video. Its progress follows the network's clock, so the desktop
/// draws the bar from <see cref="Progress"/> each frame and tests read it after a step.
/// </summary>
public sealed class RewardedVideoOnScreen : FullScreenAdOnScreen
{
    private readonly TimeProvider _time;
    private readonly long _startedAt;
    private readonly Lock _gate = new();
    private IDisposable? _endTimer;
    private TimeSpan? _stoppedAt;
    private volatile bool _watched;

    internal RewardedVideoOnScreen(AdRewardedVideo owner, AdCreative creative, TimeProvider time, TimeSpan length)
        : base(owner, creative)
    {
        _time = time;
        _startedAt = time.GetTimestamp();
        Length = length;
    }

    public TimeSpan Length { get; }

    /// <summary>How much has played; it stops growing when the video ends or is closed.</summary>
    public TimeSpan Played
    {
        get
        {
            lock (_gate)
            {
                var played = _stoppedAt ?? _time.GetElapsedTime(_startedAt);
                return played < Length ? played : Length;
            }
        }
    }

    /// <summary>From 0 to 1.</summary>
    public double Progress => Played / Length;

    public TimeSpan Remaining => Length - Played;

    /// <summary>Played to the end: the reward has been earned.</summary>
    public bool IsWatched => _watched;

    internal void MarkWatched() => _watched = true;

    internal void AttachEndTimer(IDisposable timer)
    {
        lock (_gate)
        {
            if (_stoppedAt is null)
            {
                _endTimer = timer;
                return;
            }
        }
        timer.Dispose();
    }

    internal override void MarkClosed()
    {
        IDisposable? timer;
        lock (_gate)
        {
            _stoppedAt ??= _time.GetElapsedTime(_startedAt);
            timer = _endTimer;
            _endTimer = null;
        }
        timer?.Dispose();
        base.MarkClosed();
    }
}
