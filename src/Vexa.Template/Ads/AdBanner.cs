namespace Vexa.Template.Ads;

/// <summary>
/// A banner strip for one ad unit. It is visible from the start: once a load fills, the
/// strip appears unless <see cref="Hide"/> was called. A later load swaps the ad in place.
/// </summary>
public sealed class AdBanner : AdUnit
{
    private bool _visible = true;
    private AdCreative? _current;
    private BannerOnScreen? _onScreen;

    internal AdBanner(AdClientCore core, string unitId, BannerFormat format, BannerPlacement placement)
        : base(core, AdKind.Banner)
    {
        UnitId = unitId;
        Format = format;
        Placement = placement;
    }

    public string UnitId { get; }

    public BannerFormat Format { get; }

    public BannerPlacement Placement { get; }

    public bool IsVisible
    {
        get
        {
            lock (Gate)
            {
                return _visible && !IsDestroyed;
            }
        }
    }

    /// <summary>The strip on screen now, if any.</summary>
    public BannerOnScreen? OnScreen
    {
        get
        {
            lock (Gate)
            {
                return _onScreen;
            }
        }
    }

    public void Load(AdLoadRequest request) => StartLoad(request, UnitId);

    public void Show()
    {
        lock (Gate)
        {
            if (IsDestroyed)
            {
                return;
            }
            _visible = true;
            PutUp();
        }
    }

    public void Hide()
    {
        lock (Gate)
        {
            _visible = false;
            TakeDown();
        }
    }

    /// <summary>Takes the strip away for good and drops any load under way; no events follow.</summary>
    public void Destroy() => DestroyUnit();

    internal void ClickFrom(BannerOnScreen banner)
    {
        lock (Gate)
        {
            if (!ReferenceEquals(_onScreen, banner))
            {
                return;
            }

            // The simulated page opens and the player comes straight back.
            PostOpened();
            PostLeftApplication();
            PostClosed();
        }
        Deliver();
    }

    private protected override void OnFilled(AdCreative creative)
    {
        _current = creative;
        TakeDown();
        if (_visible)
        {
            PutUp();
        }
    }

    private protected override void OnDestroying()
    {
        TakeDown();
        _current = null;
    }

    private void PutUp()
    {
        if (_current is null || _onScreen is not null)
        {
            return;
        }
        _onScreen = new BannerOnScreen(this, _current);
        Core.Presenter.PresentBanner(_onScreen);
    }

    private void TakeDown()
    {
        if (_onScreen is null)
        {
            return;
        }
        Core.Presenter.WithdrawBanner(_onScreen);
        _onScreen = null;
    }
}
