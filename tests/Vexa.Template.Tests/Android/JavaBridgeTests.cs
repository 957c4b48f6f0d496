/*
 * Tests which runtime JavaBridge.Current gives as scopes open and close, and what LogToastSink
 * writes. A scope swaps the current runtime, and disposing it must bring the earlier one back.
 */
using Vexa.Engine;
using Vexa.Engine.Logging;
using Vexa.Template.Android;
using Vexa.Template.Tests.Ads;

namespace Vexa.Template.Tests.Android;

public class JavaBridgeTests
{
    [Fact]
    public void Installed_runtime_is_current_until_its_scope_ends()
    {
        // Must come before Current is read: the last assertion expects that runtime to be this
        // world's own.
        var world = new World();
        var sink = new RecordingToastSink();
        var runtime = new JavaRuntime(sink);
        var before = JavaBridge.Current;

        using (JavaBridge.Use(runtime))
        {
            Assert.Same(runtime, JavaBridge.Current);
        }

        Assert.Same(before, JavaBridge.Current);
        Assert.NotSame(runtime, before);
        using (new World(makeCurrent: false).MakeCurrent())
        {
            Assert.NotSame(before, JavaBridge.Current);
        }
        Assert.Same(before, JavaBridge.Current);
        Assert.Same(before, world.Services.Get<JavaRuntime>());
    }

    [Fact]
    public void Without_a_screen_toasts_go_to_the_log()
    {
        using var lines = LogLines.Capture();

        new LogToastSink().Show(new ToastNotice(1, "not enough coins", 2, "android.app.Application"));

        // The duration code goes in brackets; id and context class are left out.
        Assert.Equal([(LogLevel.Info, "Toast (2): not enough coins")], lines.Lines);
    }
}
