using Vexa.Template.Android;

namespace Vexa.Game.Ads;

/// <summary>
/// Short system notices ("not enough coins") through the Android toast. Every call builds a
/// new toast from the activity down; nothing is kept between calls. Bridge errors are left
/// to reach the caller, which calls this as the last step of its path.
/// </summary>
public static class ToastHelper
{
    public const string ToastClass = "android.widget.Toast";
    public const string StringClass = "java.lang.String";

    public static void ShowToast(string toastMsg, int duration) => AndroidToastMsg(toastMsg, duration);

    public static void AndroidToastMsg(string str, int duration)
    {
        var bridge = JavaBridge.Current;
        var activity = getActivity();
        var context = activity.RunMethod<JavaInstance>("getApplicationContext");
        var text = bridge.LookUpClass(StringClass).Construct(str);
        var toast = bridge.LookUpClass(ToastClass).RunStaticMethod<JavaInstance>("makeText", context, text, duration);
        toast.RunMethod("show");
    }

    public static JavaInstance getActivity() =>
        JavaBridge.Current.LookUpClass(JavaRuntime.PlayerClassName).ReadStaticField<JavaInstance>(JavaRuntime.CurrentActivityField);
}
