namespace Vexa.Template.Ads;

/// <summary>
/// Keeps what the ads put on screen so the frame loop can draw it: the desktop reads
/// <see cref="Snapshot"/> once a frame and sends the player's clicks to the objects in it.
/// </summary>
public sealed class AdStage : IAdPresenter
{
    private readonly Lock _gate = new();
    private readonly List<BannerOnScreen> _banners = [];
    private readonly List<FullScreenAdOnScreen> _fullScreen = [];

    public AdStageSnapshot Snapshot()
    {
        lock (_gate)
        {
            return new AdStageSnapshot([.. _banners], _fullScreen.Count > 0 ? _fullScreen[^1] : null);
        }
    }

    /// <summary>
    /// What <see cref="Snapshot"/> gives, copied into <paramref name="banners"/> (cleared first) instead
    /// of a new list: the overlay follows the stage every frame and must not make garbage doing it.
    /// </summary>
    public FullScreenAdOnScreen? CopyInto(List<BannerOnScreen> banners)
    {
        ArgumentNullException.ThrowIfNull(banners);
        lock (_gate)
        {
            banners.Clear();
            banners.AddRange(_banners);
            return _fullScreen.Count > 0 ? _fullScreen[^1] : null;
        }
    }

    public void PresentBanner(BannerOnScreen banner)
    {
        lock (_gate)
        {
            _banners.Add(banner);
        }
    }

    public void WithdrawBanner(BannerOnScreen banner)
    {
        lock (_gate)
        {
            _banners.Remove(banner);
        }
    }

    public void PresentFullScreen(FullScreenAdOnScreen ad)
    {
        lock (_gate)
        {
            _fullScreen.Add(ad);
        }
    }

    public void WithdrawFullScreen(FullScreenAdOnScreen ad)
    {
        lock (_gate)
        {
            _fullScreen.Remove(ad);
        }
    }
}
