namespace Vexa.Template.Ads;

/// <summary>Where on the screen a banner sits.</summary>
public enum BannerPlacement
{
    Top,
    Bottom,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    Centre,
}
