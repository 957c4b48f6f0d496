namespace Vexa.Template.Ads;

/// <summary>A loaded, visible banner: the strip the desktop draws at <see cref="Placement"/>.</summary>
public sealed class BannerOnScreen
{
    private readonly AdBanner _owner;

    internal BannerOnScreen(AdBanner owner, AdCreative creative)
    {
        _owner = owner;
        Creative = creative;
    }

    public AdCreative Creative { get; }

    public BannerPlacement Placement => _owner.Placement;

    public BannerFormat Format => _owner.Format;

    /// <summary>The player tapped the strip: the ad opens its page outside the game and comes back.</summary>
    public void Click() => _owner.ClickFrom(this);
}
