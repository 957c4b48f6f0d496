using Vexa.Engine;
using Vexa.Template.Android;

namespace Vexa.Game.Tests.Ads;

/// <summary>
/// A Java bridge for one test whose shown toasts are kept, with every call that crossed it. The
/// bridge belongs to the test's world; a test without one gets a world of the recorder's own.
/// </summary>
public sealed class ToastRecorder : IToastSink, IDisposable
{
    private readonly IDisposable? _ownWorld;
    private readonly IDisposable _installed;

    public ToastRecorder()
    {
        _ownWorld = World.Current is null ? new World(makeCurrent: false).MakeCurrent() : null;
        Runtime = new JavaRuntime(this);
        Runtime.CallMade += Calls.Add;
        _installed = JavaBridge.Use(Runtime);
    }

    public JavaRuntime Runtime { get; }

    public List<ToastNotice> Shown { get; } = [];

    public List<JavaCallRecord> Calls { get; } = [];

    public void Show(ToastNotice toast) => Shown.Add(toast);

    public void Dispose()
    {
        _installed.Dispose();
        _ownWorld?.Dispose();
    }
}
