namespace Vexa.Template.Android;

/// <summary>
/// The game's bridge to the Android Java side, here a small set of Java-style classes
/// that behave like the few Android ones the game uses; shown toasts go to an
/// <see cref="IToastSink"/>. Used from the game's main thread.
/// </summary>
public sealed class JavaRuntime
{
    /// <summary>The engine's Android player class, whose static field holds the running activity.</summary>
    public const string PlayerClassName = "com.vexa.engine.VexaPlayer";
    public const string CurrentActivityField = "currentActivity";

    private readonly Dictionary<string, JavaType> _classes = new(StringComparer.Ordinal);
    private long _lastId;

    public JavaRuntime(IToastSink toasts)
    {
        ArgumentNullException.ThrowIfNull(toasts);
        AndroidClassLibrary.Define(this, toasts);
        StringType = _classes[AndroidClassLibrary.String];
    }

    /// <summary>Every call that crosses the bridge, raised before the call runs.</summary>
    public event Action<JavaCallRecord>? CallMade;

    internal JavaType StringType { get; }

    public JavaType LookUpClass(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        Report(JavaCallKind.ClassLookUp, className, "", []);
        return _classes.TryGetValue(className, out var type)
            ? type
            : throw new JavaBridgeException(className, null, $"Java class '{className}' was not found");
    }

    internal JavaType DefineClass(string name, params string[] supertypes)
    {
        var type = new JavaType(this, name, [.. supertypes.Select(s => _classes[s])]);
        _classes.Add(name, type);
        return type;
    }

    internal JavaInstance NewInstance(JavaType type, object? payload) => new(type, Interlocked.Increment(ref _lastId), payload);

    internal JavaInstance NewString(string text) => NewInstance(StringType, text);

    internal void Report(JavaCallKind kind, string className, string member, object?[] args) =>
        CallMade?.Invoke(new JavaCallRecord(kind, className, member, [.. args]));
}
