/*
 * Keeps toasts in the order shown; while FailWith is set, Show throws it and records nothing.
 */
using Vexa.Template.Android;

namespace Vexa.Template.Tests.Android;

public sealed class RecordingToastSink : IToastSink
{
    public List<ToastNotice> Shown { get; } = [];

    public Exception? FailWith { get; set; }

    public void Show(ToastNotice toast)
    {
        if (FailWith is not null)
        {
            throw FailWith;
        }
        Shown.Add(toast);
    }
}
