/*
 * Checks the sequence of Java calls that ToastHelper.ShowToast makes to put up an Android toast.
 * ToastRecorder stands in for the platform: it lists the calls in order and the toasts that were
 * shown. It has to exist before ShowToast is called, and each test makes its own so that counts
 * start from nothing.
 */
using Vexa.Game.Ads;
using Vexa.Template.Android;

namespace Vexa.Game.Tests.Ads;

public class ToastHelperTests
{
    [Fact]
    public void A_toast_is_built_from_the_activity_down_and_made_with_the_application_context()
    {
        using var bridge = new ToastRecorder();

        ToastHelper.ShowToast("not enough coins", 2);

        // Class look-ups are left out so that the comparison covers just the calls that read,
        // build or show something, in their order.
        var steps = bridge.Calls.Where(c => c.Kind != JavaCallKind.ClassLookUp).Select(c => (c.Kind, c.ClassName, c.Member)).ToList();
        Assert.Equal(
            [
                (JavaCallKind.StaticFieldRead, JavaRuntime.PlayerClassName, JavaRuntime.CurrentActivityField),
                (JavaCallKind.InstanceMethod, "android.app.Activity", "getApplicationContext"),
                (JavaCallKind.Constructor, "java.lang.String", "<init>"),
                (JavaCallKind.StaticMethod, "android.widget.Toast", "makeText"),
                (JavaCallKind.InstanceMethod, "android.widget.Toast", "show"),
            ],
            steps);
        var made = bridge.Calls.Single(c => c.Member == "makeText");
        Assert.Equal(3, made.Arguments.Count);
        // The context must be the application and not the activity from which it was obtained.
        Assert.Equal("android.app.Application", ((JavaInstance)made.Arguments[0]!).ClassName);
        Assert.Equal("java.lang.String", ((JavaInstance)made.Arguments[1]!).ClassName);
        var toast = Assert.Single(bridge.Shown);
        Assert.Equal(("not enough coins", 2, "android.app.Application"), (toast.Text, toast.DurationCode, toast.ContextClassName));
    }

    /// <summary>
    /// The helper does not interpret or limit the code: even -7 is passed on as it is.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(0)]
    [InlineData(-7)]
    public void The_duration_code_reaches_the_platform_unchanged(int duration)
    {
        using var bridge = new ToastRecorder();

        ToastHelper.ShowToast("Reward based video not available! Please try again later.", duration);

        Assert.Equal(duration, Assert.Single(bridge.Shown).DurationCode);
        // The code is checked at both ends, as the third makeText argument and on the toast shown.
        Assert.Equal(duration, bridge.Calls.Single(c => c.Member == "makeText").Arguments[2]);
    }

    [Fact]
    public void Every_call_makes_a_new_toast_and_leaves_earlier_ones_alone()
    {
        using var bridge = new ToastRecorder();

        ToastHelper.ShowToast("one", 2);
        ToastHelper.ShowToast("two", 3);

        Assert.Equal(["one", "two"], bridge.Shown.Select(t => t.Text));
        Assert.NotEqual(bridge.Shown[0].ToastId, bridge.Shown[1].ToastId);
        // Activity and context are fetched again for each toast and not kept between calls, hence
        // two of each.
        Assert.Equal(2, bridge.Calls.Count(c => c.Member == JavaRuntime.CurrentActivityField));
        Assert.Equal(2, bridge.Calls.Count(c => c.Member == "getApplicationContext"));
        // A new toast must neither cancel nor rewrite the one before it.
        Assert.DoesNotContain(bridge.Calls, c => c.Member is "cancel" or "setText");
    }
}
