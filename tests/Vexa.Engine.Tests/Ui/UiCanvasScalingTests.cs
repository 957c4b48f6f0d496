using Vexa.Engine.Ui;

namespace Vexa.Engine.Tests.Ui;

public sealed class UiCanvasScalingTests
{
    [Theory]
    [InlineData(1280f, 720f, 1f)]
    [InlineData(1024f, 576f, 0.8f)]
    [InlineData(1920f, 1080f, 1.5f)]
    // A short wide window: the height decides, so the reference's full height still fits.
    [InlineData(1200f, 540f, 0.75f)]
    // A tall narrow one: the width decides.
    [InlineData(960f, 1080f, 0.75f)]
    public void Fitting_the_reference_keeps_all_of_it_inside_the_window(float width, float height, float expected)
    {
        var scale = UiCanvasScaling.ScaleFactor(UiScaleMode.FitReference, width, height, 1280f, 720f, 0.5f, 1f);

        Assert.Equal(expected, scale, 4);
        Assert.True((width / scale) >= 1280f - 0.01f && (height / scale) >= 720f - 0.01f);
    }

    [Fact]
    public void Matching_halfway_lets_a_short_wide_window_cut_the_reference_short()
    {
        // What the screens used before: at 1200 x 540 the canvas is only 624 units tall.
        var scale = UiCanvasScaling.ScaleFactor(UiScaleMode.MatchWidthOrHeight, 1200f, 540f, 1280f, 720f, 0.5f, 1f);

        Assert.True(540f / scale < 720f);
    }
}
