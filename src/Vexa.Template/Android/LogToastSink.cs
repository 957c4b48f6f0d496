using Vexa.Engine.Logging;

namespace Vexa.Template.Android;

/// <summary>Toasts for a game with no screen to put them on (headless runs, tools): they go to the log.</summary>
public sealed class LogToastSink : IToastSink
{
    public void Show(ToastNotice toast)
    {
        ArgumentNullException.ThrowIfNull(toast);
        Log.Info($"Toast ({toast.DurationCode}): {toast.Text}");
    }
}
