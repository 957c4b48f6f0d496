using Vexa.Template.Android;

namespace Vexa.Game.Tests.Ads;

/// <summary>A Java bridge for one test whose shown toasts are kept, with every call that crossed it.</summary>
public sealed class ToastRecorder : IToastSink, IDisposable
{
    private readonly IDisposable _installed;

    public ToastRecorder()
    {
        Runtime = new JavaRuntime(this);
        Runtime.CallMade += Calls.Add;
        _installed = JavaBridge.Use(Runtime);
    }

    public JavaRuntime Runtime { get; }

    public List<ToastNotice> Shown { get; } = [];

    public List<JavaCallRecord> Calls { get; } = [];

    public void Show(ToastNotice toast) => Shown.Add(toast);

    public void Dispose() => _installed.Dispose();
}
