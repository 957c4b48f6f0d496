using Vexa.Desktop.Input;
using Vexa.Desktop.Loop;

namespace Vexa.Desktop.Tests.Loop;

public sealed class WindowSizeWatchTests
{
    [Theory]
    [InlineData(1200, 400, 1200, 540)]
    [InlineData(320, 240, 960, 540)]
    [InlineData(900, 700, 960, 700)]
    public void A_window_below_the_least_size_grows_only_where_it_is_short(int width, int height, int grownWidth, int grownHeight)
    {
        Assert.Equal((grownWidth, grownHeight), WindowSizeWatch.Grown(width, height));
    }

    [Theory]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    [InlineData(3000, 560)]
    public void A_window_large_enough_is_left_as_it_is(int width, int height)
    {
        Assert.Null(WindowSizeWatch.Grown(width, height));
    }

    [Theory]
    // Full screen on a 1280 x 720 screen, whatever size the window had before: the cursor is in pixels.
    [InlineData(1280, 1280, 1f)]
    // A scaled high-DPI screen that reports the cursor in points.
    [InlineData(1280, 2560, 2f)]
    // No size yet (a window being made).
    [InlineData(0, 1280, 1f)]
    [InlineData(1280, 0, 1f)]
    public void The_pointer_scale_is_the_drawing_surface_over_the_window(int windowWidth, int pixelWidth, float expected)
    {
        Assert.Equal(expected, GlfwEventTap.PointerScaleOf(windowWidth, pixelWidth));
    }
}
