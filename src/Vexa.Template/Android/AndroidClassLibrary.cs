/*
 * Fills a JavaRuntime with its classes while that runtime is being constructed. Define goes from
 * base classes to those built on them, since DefineClass looks up each supertype by name and
 * throws on one not yet defined. The method bodies are lambdas that run later, once JavaType has
 * matched a call and marshalled its arguments. State travels in instance payloads: the text of a
 * string, the application of an activity, the ToastState of a toast.
 */
namespace Vexa.Template.Android;

/// <summary>The Java classes the bridge offers, with just the members the game calls.</summary>
internal static class AndroidClassLibrary
{
    public const string Object = "java.lang.Object";
    public const string CharSequence = "java.lang.CharSequence";
    public const string String = "java.lang.String";
    public const string Context = "android.content.Context";
    public const string Application = "android.app.Application";
    public const string Activity = "android.app.Activity";
    public const string Toast = "android.widget.Toast";

    /// <summary>The platform's own toast durations; the game may pass other codes, which go through unchanged.</summary>
    public const int LengthShort = 0;
    public const int LengthLong = 1;

    public static void Define(JavaRuntime runtime, IToastSink toasts)
    {
        DefineText(runtime);
        var activity = DefineContexts(runtime);
        var player = runtime.DefineClass(JavaRuntime.PlayerClassName, Object);
        // The reader hands out the same activity on each read, so its id stays constant for this
        // runtime.
        player.AddStaticField(JavaRuntime.CurrentActivityField, () => activity);
        DefineToast(runtime, toasts);
    }

    private static void DefineText(JavaRuntime runtime)
    {
        var obj = runtime.DefineClass(Object);
        obj.AddMethod(new JavaMethod("toString", false, [], (self, _) => self!.ToString()));
        runtime.DefineClass(CharSequence);
        var text = runtime.DefineClass(String, Object, CharSequence);
        // The body can use NewString because it runs after the runtime has set StringType; a
        // direct call at this point would come too early.
        text.AddMethod(new JavaMethod(JavaMethod.ConstructorName, true, [], (_, _) => runtime.NewString("")));
        text.AddMethod(new JavaMethod(
            JavaMethod.ConstructorName, true, [String], (_, args) => runtime.NewString(TextOf(args[0]) ?? "")));
        text.AddMethod(new JavaMethod("length", false, [], (self, _) => TextOf(self)!.Length));
    }

    /// <returns>The running activity.</returns>
    private static JavaInstance DefineContexts(JavaRuntime runtime)
    {
        var context = runtime.DefineClass(Context, Object);
        var application = runtime.NewInstance(runtime.DefineClass(Application, Context), null);
        var activity = runtime.NewInstance(runtime.DefineClass(Activity, Context), application);

        // An activity answers with the application it belongs to; the application with itself.
        context.AddMethod(new JavaMethod(
            "getApplicationContext", false, [], (self, _) => self!.Payload as JavaInstance ?? self));
        return activity;
    }

    private static void DefineToast(JavaRuntime runtime, IToastSink toasts)
    {
        var toast = runtime.DefineClass(Toast, Object);
        toast.AddStaticField("LENGTH_SHORT", () => LengthShort);
        toast.AddStaticField("LENGTH_LONG", () => LengthLong);
        toast.AddMethod(new JavaMethod("makeText", true, [Context, CharSequence, JavaMethod.Int], (_, args) =>
        {
            // Marshalling lets null through for any class parameter, so a missing context has to
            // be caught here, while null text becomes empty.
            var context = args[0] as JavaInstance
                ?? throw new JavaBridgeException(Toast, "makeText", "java.lang.NullPointerException: makeText was given no context");
            var state = new ToastState(TextOf(args[1]) ?? "", (int)args[2]!, context.ClassName);
            return runtime.NewInstance(toast, state);
        }));
        toast.AddMethod(new JavaMethod("show", false, [], (self, _) =>
        {
            // Toast defines no constructor, so its instances come from makeText and carry a
            // ToastState.
            var state = (ToastState)self!.Payload!;
            // The id belongs to the toast object, so showing one toast twice sends the same id
            // both times.
            toasts.Show(new ToastNotice(self.Id, state.Text, state.Duration, state.ContextClassName));
            return null;
        }));
        toast.AddMethod(new JavaMethod("getDuration", false, [], (self, _) => ((ToastState)self!.Payload!).Duration));
    }

    /// <summary>
    /// A C# string argument has already become a JavaInstance with the text as payload. Null stays
    /// null, so callers can put empty text in its place.
    /// </summary>
    private static string? TextOf(object? value) => value switch
    {
        JavaInstance instance => instance.Payload as string ?? instance.ToString(),
        _ => null,
    };

    private sealed record ToastState(string Text, int Duration, string ContextClassName);
}
