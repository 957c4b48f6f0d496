using Vexa.Engine;

namespace Vexa.Template.Android;

/// <summary>
/// Where game code that has no object to hold it (the static toast helper) finds the
/// bridge: the runtime of the running world (the desktop or a test puts one in with
/// <see cref="Use"/>), by default one whose toasts go to the log.
/// </summary>
public static class JavaBridge
{
    public static JavaRuntime Current =>
        World.Current?.Services.GetOrAdd(static _ => LogOnly()) ?? LogOnly();

    /// <summary>Makes <paramref name="runtime"/> the bridge of the running world until disposed.</summary>
    public static IDisposable Use(JavaRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return World.RequireCurrent("The Java bridge").Services.Use(runtime);
    }

    private static JavaRuntime LogOnly() => new(new LogToastSink());
}
