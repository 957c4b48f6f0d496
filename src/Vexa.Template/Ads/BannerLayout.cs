namespace Vexa.Template.Ads;

/// <summary>Where a banner strip goes on a screen of a given size, so every drawer places it alike.</summary>
public static class BannerLayout
{
    public const int StandardWidth = 320;
    public const int StandardHeight = 50;

    /// <summary>
    /// A standard strip is 320 x 50 (narrowed on a smaller screen); a smart strip spans the
    /// width and grows with the screen's height: 32 up to 400, 50 up to 720, 90 above.
    /// </summary>
    public static AdRect Place(BannerFormat format, BannerPlacement placement, int screenWidth, int screenHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(screenWidth);
        ArgumentOutOfRangeException.ThrowIfNegative(screenHeight);
        var (width, height) = format == BannerFormat.Smart
            ? (screenWidth, SmartHeight(screenHeight))
            : (Math.Min(StandardWidth, screenWidth), StandardHeight);
        height = Math.Min(height, screenHeight);

        var left = 0;
        var centreX = (screenWidth - width) / 2;
        var right = screenWidth - width;
        var top = 0;
        var centreY = (screenHeight - height) / 2;
        var bottom = screenHeight - height;
        var (x, y) = placement switch
        {
            BannerPlacement.Top => (centreX, top),
            BannerPlacement.Bottom => (centreX, bottom),
            BannerPlacement.TopLeft => (left, top),
            BannerPlacement.TopRight => (right, top),
            BannerPlacement.BottomLeft => (left, bottom),
            BannerPlacement.BottomRight => (right, bottom),
            _ => (centreX, centreY),
        };
        return new AdRect(x, y, width, height);
    }

    private static int SmartHeight(int screenHeight) => screenHeight switch
    {
        <= 400 => 32,
        <= 720 => 50,
        _ => 90,
    };
}
