namespace Vexa.Template.Ads;

/// <summary>An ad covering the screen until the player presses its close button.</summary>
public abstract class FullScreenAdOnScreen
{
    private readonly FullScreenAdUnit _owner;
    private volatile bool _closed;

    private protected FullScreenAdOnScreen(FullScreenAdUnit owner, AdCreative creative)
    {
        _owner = owner;
        Creative = creative;
    }

    public AdCreative Creative { get; }

    public bool IsClosed => _closed;

    /// <summary>The close button. Pressing it again, or after the ad was destroyed, does nothing.</summary>
    public void Close() => _owner.CloseFrom(this);

    /// <summary>The player followed the ad out of the game.</summary>
    public void Click() => _owner.ClickFrom(this);

    internal virtual void MarkClosed() => _closed = true;
}
