using Vexa.Engine.Logging;

namespace Vexa.Template.Ads;

/// <summary>An ad that covers the screen when shown and stays until the player closes it.</summary>
public abstract class FullScreenAdUnit : AdUnit
{
    private FullScreenAdOnScreen? _showing;

    private protected FullScreenAdUnit(AdClientCore core, AdKind kind)
        : base(core, kind)
    {
    }

    public bool IsShowing
    {
        get
        {
            lock (Gate)
            {
                return _showing is not null;
            }
        }
    }

    /// <summary>What is on screen now, if anything.</summary>
    public FullScreenAdOnScreen? Showing
    {
        get
        {
            lock (Gate)
            {
                return _showing;
            }
        }
    }

    /// <summary>Shows the loaded ad; with none loaded, or one already up, nothing happens.</summary>
    public void Show()
    {
        FullScreenAdOnScreen shown;
        lock (Gate)
        {
            if (IsDestroyed || _showing is not null)
            {
                return;
            }
            if (TakeReady() is not { } creative)
            {
                Log.Warning($"Ad client: {Kind} asked to show before an ad was loaded");
                return;
            }
            shown = CreateScreen(creative);
            _showing = shown;
            Core.Presenter.PresentFullScreen(shown);
            PostOpened();
            OnShown(shown);
        }
        Deliver();
        AfterShown(shown);
    }

    internal void CloseFrom(FullScreenAdOnScreen screen)
    {
        lock (Gate)
        {
            if (!ReferenceEquals(_showing, screen))
            {
                return;
            }
            TakeDown();
            PostClosed();
        }
        Deliver();
    }

    internal void ClickFrom(FullScreenAdOnScreen screen)
    {
        lock (Gate)
        {
            if (!ReferenceEquals(_showing, screen))
            {
                return;
            }
            PostLeftApplication();
        }
        Deliver();
    }

    /// <summary>The screen shown may be checked against; the caller holds the lock.</summary>
    private protected bool IsCurrent(FullScreenAdOnScreen screen) => ReferenceEquals(_showing, screen);

    private protected abstract FullScreenAdOnScreen CreateScreen(AdCreative creative);

    /// <summary>Under the lock, right after the opened event was queued.</summary>
    private protected virtual void OnShown(FullScreenAdOnScreen screen)
    {
    }

    /// <summary>Outside the lock, after the show's events went out.</summary>
    private protected virtual void AfterShown(FullScreenAdOnScreen screen)
    {
    }

    private protected override void OnDestroying()
    {
        if (_showing is not null)
        {
            TakeDown();
        }
    }

    private void TakeDown()
    {
        var screen = _showing!;
        _showing = null;
        screen.MarkClosed();
        Core.Presenter.WithdrawFullScreen(screen);
    }
}
