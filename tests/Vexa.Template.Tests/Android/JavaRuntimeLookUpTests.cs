/*
 * Tests how JavaRuntime finds classes, fields, methods and constructors by name, and what its
 * errors say when a look-up or call fails. Each test starts from LookUpClass and goes on through
 * the class or object it gets back. The failure tests check the exact class and member names
 * carried by JavaBridgeException, so a change to its wording or type names shows up here. Nothing
 * in this class shows a toast; the sink is there because the runtime's constructor takes one.
 */
using Vexa.Template.Android;

namespace Vexa.Template.Tests.Android;

public class JavaRuntimeLookUpTests
{
    private readonly JavaRuntime _runtime = new(new RecordingToastSink());

    [Fact]
    public void Current_activity_is_the_same_object_each_time_and_gives_the_application_context()
    {
        var player = _runtime.LookUpClass(JavaRuntime.PlayerClassName);

        var activity = player.ReadStaticField<JavaInstance>("currentActivity");
        var context = activity.RunMethod<JavaInstance>("getApplicationContext");

        Assert.Same(activity, player.ReadStaticField("currentActivity"));
        Assert.Equal("android.app.Activity", activity.ClassName);
        Assert.Equal("android.app.Application", context.ClassName);
        // The application is its own application context, so asking again must not make another
        // object.
        Assert.Same(context, context.RunMethod("getApplicationContext"));
        // IsA must also accept types above the object's own class, here android.app.Activity.
        Assert.True(activity.Type.IsA("android.content.Context"));
        Assert.True(activity.Type.IsA("java.lang.Object"));
    }

    [Fact]
    public void Java_string_is_made_from_text()
    {
        var text = _runtime.LookUpClass("java.lang.String").Construct("Summited!");

        Assert.Equal("java.lang.String", text.ClassName);
        Assert.Equal("Summited!", text.ToString());
        Assert.Equal("Summited!", text.RunMethod<string>("toString"));
        Assert.Equal(9, text.RunMethod<int>("length"));
        Assert.True(text.Type.IsA("java.lang.CharSequence"));
    }

    [Fact]
    public void Every_object_made_is_a_new_one()
    {
        var strings = _runtime.LookUpClass("java.lang.String");

        var first = strings.Construct("same");
        var second = strings.Construct("same");

        // The text is equal on purpose: identity comes from the id, not the content.
        Assert.NotEqual(first.Id, second.Id);
    }

    [Fact]
    public void Unknown_class_is_named_in_the_error()
    {
        // The name has to stay unknown to the runtime; with the spelling corrected the look-up
        // would succeed and nothing would be thrown.
        var error = Assert.Throws<JavaBridgeException>(() => _runtime.LookUpClass("android.widget.Tost"));

        Assert.Equal("android.widget.Tost", error.ClassName);
        Assert.Null(error.MemberName);
        Assert.Equal("Java class 'android.widget.Tost' was not found", error.Message);
    }

    /// <summary>
    /// Each row gives a label, a failing call, and the class and member the error must name. The
    /// class is the one the failing step ran on: the "method" row starts at the player class but
    /// fails on the activity, so android.app.Activity is expected.
    /// </summary>
    public static TheoryData<string, Action<JavaRuntime>, string, string> UnknownMembers => new()
    {
        {
            "static field", rt => rt.LookUpClass(JavaRuntime.PlayerClassName).ReadStaticField("currentActivty"),
            JavaRuntime.PlayerClassName, "currentActivty"
        },
        {
            "static method", rt => rt.LookUpClass("android.widget.Toast").RunStaticMethod("makeToast"),
            "android.widget.Toast", "makeToast"
        },
        {
            "method", rt => rt.LookUpClass(JavaRuntime.PlayerClassName).ReadStaticField<JavaInstance>("currentActivity").RunMethod("getContext"),
            "android.app.Activity", "getContext"
        },
        {
            "constructor", rt => rt.LookUpClass("android.widget.Toast").Construct(),
            "android.widget.Toast", "<init>"
        },
    };

    [Theory]
    [MemberData(nameof(UnknownMembers))]
    public void Unknown_member_is_named_with_its_class(string what, Action<JavaRuntime> call, string className, string member)
    {
        var error = Assert.Throws<JavaBridgeException>(() => call(_runtime));

        Assert.Equal(className, error.ClassName);
        Assert.Equal(member, error.MemberName);
        Assert.Contains(className, error.Message, StringComparison.Ordinal);
        // MemberName for a constructor is "<init>", but the message uses the plain word
        // "constructor", so that row looks for the word instead.
        Assert.Contains(what == "constructor" ? "constructor" : member, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row gives the arguments for makeText and the type list expected in the error.
    /// "ctx-placeholder" marks where the real context goes, since that object comes from the test's
    /// own runtime and a static table can't hold it. Plain "ctx" is not swapped, so it is reported
    /// as string. The 2L row shows that a long is not narrowed to int, and is named Int64.
    /// </summary>
    public static TheoryData<object?[], string> WrongMakeTextArguments => new()
    {
        { ["ctx", "text", 2], "(string, string, int)" },
        { ["ctx-placeholder", "text", 2L], "(android.app.Application, string, Int64)" },
        { ["ctx-placeholder", "text"], "(android.app.Application, string)" },
        { ["ctx-placeholder", 5, 2], "(android.app.Application, int, int)" },
    };

    [Theory]
    [MemberData(nameof(WrongMakeTextArguments))]
    public void Call_with_the_wrong_arguments_names_what_was_given(object?[] args, string given)
    {
        var context = _runtime.LookUpClass(JavaRuntime.PlayerClassName)
            .ReadStaticField<JavaInstance>("currentActivity")
            .RunMethod<JavaInstance>("getApplicationContext");
        // Equals copes with arguments of mixed types, so 5 or 2L is compared with the marker and
        // simply kept.
        var filled = args.Select(a => Equals(a, "ctx-placeholder") ? context : a).ToArray();

        // The array is spread over the parameters, so its items become the separate arguments
        // listed in the message.
        var error = Assert.Throws<JavaBridgeException>(() => _runtime.LookUpClass("android.widget.Toast").RunStaticMethod("makeText", filled));

        Assert.Equal("makeText", error.MemberName);
        Assert.Equal($"No static method 'android.widget.Toast.makeText' takes {given}", error.Message);
    }

    [Fact]
    public void Result_of_an_unexpected_kind_is_an_error_naming_the_call()
    {
        var toast = _runtime.LookUpClass("android.widget.Toast");

        // LENGTH_LONG holds an int, and the typed read refuses it rather than turning it into
        // text.
        var error = Assert.Throws<JavaBridgeException>(() => toast.ReadStaticField<string>("LENGTH_LONG"));

        Assert.Equal("'android.widget.Toast.LENGTH_LONG' gave int, not String", error.Message);
    }
}
