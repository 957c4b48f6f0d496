/*
 * Tests the whole path of a toast, from the player class to the sink that receives it. ShowToast
 * takes that path: MakeToast gets the application context from the activity, wraps the text in a
 * Java string and calls makeText, then show hands a notice to _sink. Tests read the result from
 * _sink.Shown, or listen to CallMade to see the calls themselves. Runtime and sink are new for
 * each test, so nothing carries over.
 */
using Vexa.Template.Android;

namespace Vexa.Template.Tests.Android;

public class JavaRuntimeToastTests
{
    private readonly RecordingToastSink _sink = new();
    private readonly JavaRuntime _runtime;

    /// <summary>
    /// Set here because a field initializer can't read another instance field, and the runtime must
    /// share the sink the tests inspect.
    /// </summary>
    public JavaRuntimeToastTests() => _runtime = new JavaRuntime(_sink);

    /// <summary>
    /// Codes beyond the two named durations, 0 and 1, are included, as are negative and very large
    /// ones: the runtime must neither reject nor clamp them.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(-7)]
    [InlineData(int.MaxValue)]
    public void Toast_built_step_by_step_reaches_the_sink_with_its_duration_code_unchanged(int duration)
    {
        ShowToast("not enough coins", duration);

        var shown = Assert.Single(_sink.Shown);
        Assert.Equal("not enough coins", shown.Text);
        Assert.Equal(duration, shown.DurationCode);
        Assert.Equal("android.app.Application", shown.ContextClassName);
    }

    [Fact]
    public void Each_call_builds_a_fresh_toast()
    {
        ShowToast("first", 2);
        ShowToast("second", 3);

        Assert.Equal(["first", "second"], _sink.Shown.Select(t => t.Text));
        // Ids are compared as well as texts, because a reused toast with its text replaced would
        // pass the first check.
        Assert.NotEqual(_sink.Shown[0].ToastId, _sink.Shown[1].ToastId);
    }

    [Fact]
    public void Toast_shown_twice_is_the_same_toast()
    {
        var toast = MakeToast("again", 0);

        toast.RunMethod("show");
        toast.RunMethod("show");

        Assert.Equal(2, _sink.Shown.Count);
        // Showing again sends a second notice equal to the first, toast id included.
        Assert.Equal(_sink.Shown[0], _sink.Shown[1]);
        Assert.Equal(0, toast.RunMethod<int>("getDuration"));
    }

    [Fact]
    public void The_steps_cross_the_bridge_in_order()
    {
        var calls = new List<JavaCallRecord>();
        // Subscribe before the first call, or the opening look-ups would be missing from the list.
        _runtime.CallMade += calls.Add;

        ShowToast("hello", 2);

        // The whole sequence is compared, so an extra, missing or reordered bridge call fails.
        // Look-ups have an empty member, and constructors use "<init>".
        Assert.Equal(
            [
                (JavaCallKind.ClassLookUp, JavaRuntime.PlayerClassName, ""),
                (JavaCallKind.StaticFieldRead, JavaRuntime.PlayerClassName, "currentActivity"),
                (JavaCallKind.InstanceMethod, "android.app.Activity", "getApplicationContext"),
                (JavaCallKind.ClassLookUp, "java.lang.String", ""),
                (JavaCallKind.Constructor, "java.lang.String", "<init>"),
                (JavaCallKind.ClassLookUp, "android.widget.Toast", ""),
                (JavaCallKind.StaticMethod, "android.widget.Toast", "makeText"),
                (JavaCallKind.InstanceMethod, "android.widget.Toast", "show"),
            ],
            calls.Select(c => (c.Kind, c.ClassName, c.Member)));
        // Index 6 is the seventh call above, makeText; its arguments are context, text and
        // duration, so index 2 holds the duration.
        var makeText = calls[6].Arguments;
        Assert.Equal(3, makeText.Count);
        Assert.Equal(2, makeText[2]);
    }

    [Fact]
    public void Plain_text_is_carried_across_as_a_java_string()
    {
        var context = Activity().RunMethod<JavaInstance>("getApplicationContext");

        // Passes a .NET string directly, where MakeToast passes a constructed java.lang.String;
        // makeText must take both.
        _runtime.LookUpClass("android.widget.Toast").RunStaticMethod<JavaInstance>("makeText", context, "plain", 1).RunMethod("show");

        Assert.Equal("plain", Assert.Single(_sink.Shown).Text);
    }

    [Fact]
    public void Toast_offers_the_platforms_named_durations()
    {
        var toast = _runtime.LookUpClass("android.widget.Toast");

        Assert.Equal(0, toast.ReadStaticField<int>("LENGTH_SHORT"));
        Assert.Equal(1, toast.ReadStaticField<int>("LENGTH_LONG"));
    }

    [Fact]
    public void Toast_made_with_the_activity_itself_says_so()
    {
        var toast = _runtime.LookUpClass("android.widget.Toast").RunStaticMethod<JavaInstance>("makeText", Activity(), "x", 0);

        toast.RunMethod("show");

        // The notice names the class of the context actually given, not always the application.
        Assert.Equal("android.app.Activity", Assert.Single(_sink.Shown).ContextClassName);
    }

    [Fact]
    public void Toast_without_a_context_fails_before_anything_is_shown()
    {
        var toast = _runtime.LookUpClass("android.widget.Toast");

        // The failure comes from makeText itself, so no toast exists on which show could be
        // called.
        var error = Assert.Throws<JavaBridgeException>(() => toast.RunStaticMethod("makeText", null, "x", 0));

        Assert.Equal("android.widget.Toast", error.ClassName);
        Assert.Equal("makeText", error.MemberName);
        Assert.Contains("NullPointerException", error.Message, StringComparison.Ordinal);
        Assert.Empty(_sink.Shown);
    }

    [Fact]
    public void Failure_of_the_sink_reaches_the_caller()
    {
        _sink.FailWith = new InvalidOperationException("overlay gone");

        // Assert.Throws needs the exact type, so the sink's exception must arrive as it is, not
        // wrapped in a JavaBridgeException.
        var error = Assert.Throws<InvalidOperationException>(() => ShowToast("x", 2));

        Assert.Equal("overlay gone", error.Message);
    }

    private JavaInstance Activity() =>
        _runtime.LookUpClass(JavaRuntime.PlayerClassName).ReadStaticField<JavaInstance>(JavaRuntime.CurrentActivityField);

    /// <summary>
    /// The order of these steps matters: The_steps_cross_the_bridge_in_order expects context first,
    /// then the Java string, then the Toast class.
    /// </summary>
    private JavaInstance MakeToast(string text, int duration)
    {
        var context = Activity().RunMethod<JavaInstance>("getApplicationContext");
        var javaText = _runtime.LookUpClass("java.lang.String").Construct(text);
        return _runtime.LookUpClass("android.widget.Toast").RunStaticMethod<JavaInstance>("makeText", context, javaText, duration);
    }

    private void ShowToast(string text, int duration) => MakeToast(text, duration).RunMethod("show");
}
