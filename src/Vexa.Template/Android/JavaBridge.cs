namespace Vexa.Template.Android;

/// <summary>
/// Where game code that has no object to hold it (the static toast helper) finds the
/// bridge: the runtime the desktop or a test installed with <see cref="Use"/> for its
/// flow, or else a process-wide one whose toasts go to the log.
/// </summary>
public static class JavaBridge
{
    private static readonly AsyncLocal<JavaRuntime?> Ambient = new();
    private static readonly Lazy<JavaRuntime> Fallback = new(() => new JavaRuntime(new LogToastSink()));

    public static JavaRuntime Current => Ambient.Value ?? Fallback.Value;

    /// <summary>Makes <paramref name="runtime"/> the bridge of this flow until disposed.</summary>
    public static IDisposable Use(JavaRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var previous = Ambient.Value;
        Ambient.Value = runtime;
        return new Restore(previous);
    }

    private sealed class Restore(JavaRuntime? previous) : IDisposable
    {
        public void Dispose() => Ambient.Value = previous;
    }
}
