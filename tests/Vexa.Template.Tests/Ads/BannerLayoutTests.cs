/*
 * Checks the rectangle that BannerLayout.Place computes from format, placement and screen size.
 * The origin is at the top left and y grows downwards.
 */
using Vexa.Template.Ads;

namespace Vexa.Template.Tests.Ads;

public class BannerLayoutTests
{
    /// <summary>
    /// On a 1280 by 720 screen a 320 by 50 strip is centred at x = (1280 - 320) / 2 = 480 and y =
    /// (720 - 50) / 2 = 335; its far edges give x = 960 and y = 670.
    /// </summary>
    [Theory]
    [InlineData(BannerPlacement.Top, 480, 0)]
    [InlineData(BannerPlacement.Bottom, 480, 670)]
    [InlineData(BannerPlacement.TopLeft, 0, 0)]
    [InlineData(BannerPlacement.TopRight, 960, 0)]
    [InlineData(BannerPlacement.BottomLeft, 0, 670)]
    [InlineData(BannerPlacement.BottomRight, 960, 670)]
    [InlineData(BannerPlacement.Centre, 480, 335)]
    public void Standard_strip_sits_at_its_placement(BannerPlacement placement, int x, int y) =>
        Assert.Equal(new AdRect(x, y, 320, 50), BannerLayout.Place(BannerFormat.Standard, placement, 1280, 720));

    [Theory]
    [InlineData(400, 32)]
    [InlineData(720, 50)]
    [InlineData(1080, 90)]
    public void Smart_strip_spans_the_width_and_grows_with_the_height(int screenHeight, int height)
    {
        var rect = BannerLayout.Place(BannerFormat.Smart, BannerPlacement.Bottom, 1280, screenHeight);

        // A bottom strip touches the lower edge: on a height of 400 it is 32 tall and starts at
        // 368.
        Assert.Equal(new AdRect(0, screenHeight - height, 1280, height), rect);
    }

    [Fact]
    public void Strip_never_outgrows_a_tiny_screen()
    {
        var rect = BannerLayout.Place(BannerFormat.Standard, BannerPlacement.Centre, 200, 30);

        // The 320 by 50 strip is cut to 200 by 30, which leaves no margin to centre in.
        Assert.Equal(new AdRect(0, 0, 200, 30), rect);
    }
}
