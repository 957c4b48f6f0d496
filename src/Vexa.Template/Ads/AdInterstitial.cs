namespace Vexa.Template.Ads;

/// <summary>A full-screen ad for one ad unit. Each loaded ad shows once; load again for the next.</summary>
public sealed class AdInterstitial : FullScreenAdUnit
{
    internal AdInterstitial(AdClientCore core, string unitId)
        : base(core, AdKind.Interstitial)
    {
        UnitId = unitId;
    }

    public string UnitId { get; }

    public void Load(AdLoadRequest request) => StartLoad(request, UnitId);

    /// <summary>Drops any load under way and takes the ad off the screen; no events follow.</summary>
    public void Destroy() => DestroyUnit();

    private protected override FullScreenAdOnScreen CreateScreen(AdCreative creative) => new InterstitialOnScreen(this, creative);
}
