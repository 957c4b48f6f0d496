using Vexa.Template.Android;
using Vexa.Engine.Logging;
using Vexa.Template.Tests.Ads;

namespace Vexa.Template.Tests.Android;

public class JavaBridgeTests
{
    [Fact]
    public void Installed_runtime_is_current_until_its_scope_ends()
    {
        var sink = new RecordingToastSink();
        var runtime = new JavaRuntime(sink);
        var before = JavaBridge.Current;

        using (JavaBridge.Use(runtime))
        {
            Assert.Same(runtime, JavaBridge.Current);
        }

        Assert.Same(before, JavaBridge.Current);
        Assert.NotSame(runtime, before);
    }

    [Fact]
    public void Without_a_screen_toasts_go_to_the_log()
    {
        using var lines = LogLines.Capture();

        new LogToastSink().Show(new ToastNotice(1, "not enough coins", 2, "android.app.Application"));

        Assert.Equal([(LogLevel.Info, "Toast (2): not enough coins")], lines.Lines);
    }
}
