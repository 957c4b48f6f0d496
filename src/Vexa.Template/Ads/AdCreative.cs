namespace Vexa.Template.Ads;

/// <summary>
/// One ad the simulated network served. Nothing here is a paid placement, so every
/// creative carries the test mark and the desktop draws <see cref="TestBadge"/> on it.
/// </summary>
public sealed record AdCreative(AdKind Kind, string UnitId, string Advertiser, string Headline, string CallToAction)
{
    public const string TestBadge = "Test Ad";

    public bool IsTestAd => true;
}
