/*
 * Checks that toasts sent through ToastHelper reach the window's toast overlay once
 * ScreenToastSink is installed, and that duration codes become display times.
 */
using Vexa.Engine.Ui;
using Vexa.Game.Ads;
using Vexa.Game.Tests.Flows;

namespace Vexa.Game.Tests.Ads;

public class ScreenToastSinkTests
{
    /// <summary>
    /// Codes 0 and 1 give 2 and 3.5 seconds, 2 and 3 are taken as seconds, 60 is held to 10, and -1
    /// falls back to 2.
    /// </summary>
    [Theory]
    [InlineData(0, 2f)]
    [InlineData(1, 3.5f)]
    [InlineData(2, 2f)]
    [InlineData(3, 3f)]
    [InlineData(60, 10f)]
    [InlineData(-1, 2f)]
    public void Duration_codes_become_seconds_on_screen(int code, float seconds) =>
        Assert.Equal(seconds, ScreenToastSink.SecondsFor(code));

    [Fact]
    public void A_toast_from_the_shop_appears_in_the_windows_toast_overlay_for_its_time()
    {
        using var run = new GameRun();
        using var installed = ScreenToastSink.Install(run.World);

        ToastHelper.ShowToast("Reward based video not available! Please try again later.", 3);
        var toasts = UiSystem.Of(run.World).Toasts;

        Assert.Equal("Reward based video not available! Please try again later.", toasts.Current?.Text);
        // Code 3 means 3 seconds, so the toast is still up at 2.9 and gone at 3.1.
        run.Step(1, 2.9f);
        Assert.NotNull(toasts.Current);
        run.Step(1, 0.2f);
        Assert.Null(toasts.Current);
    }
}
