namespace Vexa.Template.Ads;

/// <summary>What is on screen at one moment: the banners in the order they appeared, and the top full-screen ad.</summary>
public sealed record AdStageSnapshot(IReadOnlyList<BannerOnScreen> Banners, FullScreenAdOnScreen? FullScreen);
