namespace Vexa.Template.Android;

/// <summary>Where shown toasts go: the desktop's toast overlay, or a recording in tests.</summary>
public interface IToastSink
{
    void Show(ToastNotice toast);
}
