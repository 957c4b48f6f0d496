namespace Vexa.Template.Ads;

public enum BannerFormat
{
    /// <summary>The fixed 320 x 50 strip.</summary>
    Standard,

    /// <summary>A strip as wide as the screen.</summary>
    Smart,
}
