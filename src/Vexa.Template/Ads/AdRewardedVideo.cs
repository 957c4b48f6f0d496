namespace Vexa.Template.Ads;

/// <summary>
/// The client's one rewarded video. Shown, it raises opened and started; played to the
/// end it raises rewarded; the close button raises closed. Closed before the end, it
/// never raises rewarded, so a skipped video earns nothing.
/// </summary>
public sealed class AdRewardedVideo : FullScreenAdUnit
{
    internal AdRewardedVideo(AdClientCore core)
        : base(core, AdKind.RewardedVideo)
    {
    }

    public event EventHandler? Started;

    public event EventHandler<AdRewardEventArgs>? Rewarded;

    /// <summary>The unit of the latest load.</summary>
    public string? UnitId { get; private set; }

    public void Load(AdLoadRequest request, string unitId)
    {
        ArgumentNullException.ThrowIfNull(unitId);
        lock (Gate)
        {
            UnitId = unitId;
        }
        StartLoad(request, unitId);
    }

    private protected override FullScreenAdOnScreen CreateScreen(AdCreative creative) =>
        new RewardedVideoOnScreen(this, creative, Core.Network.Time, Core.Network.VideoLength);

    private protected override void OnShown(FullScreenAdOnScreen screen) =>
        Post(() => Started?.Invoke(this, EventArgs.Empty));

    private protected override void AfterShown(FullScreenAdOnScreen screen)
    {
        var video = (RewardedVideoOnScreen)screen;
        video.AttachEndTimer(Core.Network.After(video.Length, () => Finish(video)));
    }

    private void Finish(RewardedVideoOnScreen video)
    {
        lock (Gate)
        {
            if (!IsCurrent(video) || video.IsWatched)
            {
                return;
            }
            video.MarkWatched();
            var reward = new AdRewardEventArgs(Core.Network.RewardType, Core.Network.RewardAmount);
            Post(() => Rewarded?.Invoke(this, reward));
        }
        Deliver();
    }
}
