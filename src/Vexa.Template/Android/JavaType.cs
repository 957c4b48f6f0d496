/*
 * Resolves bridge calls by name and runs them as C# delegates. A field read, method run or
 * construction is first reported to the runtime. For methods and constructors, Find then marshals
 * the arguments for the first signature that accepts them, and the method's body runs with the
 * result; static fields just run their reader. The generic variants pass the result through Expect
 * to check its type. AndroidClassLibrary adds the members while the runtime is being built.
 */
namespace Vexa.Template.Android;

/// <summary>
/// A Java class reached through the bridge. Members are found by name and by the kinds
/// of the arguments, as the Java side would; a miss throws a <see cref="JavaBridgeException"/>
/// naming the class and the member.
/// </summary>
public sealed class JavaType
{
    private readonly JavaRuntime _runtime;
    private readonly Dictionary<string, Func<object?>> _staticFields = new(StringComparer.Ordinal);
    private readonly List<JavaMethod> _methods = [];

    internal JavaType(JavaRuntime runtime, string name, IReadOnlyList<JavaType> supertypes)
    {
        _runtime = runtime;
        Name = name;
        Supertypes = supertypes;
    }

    public string Name { get; }

    /// <summary>The superclass and the interfaces, nearest first.</summary>
    public IReadOnlyList<JavaType> Supertypes { get; }

    /// <summary>True for this class and everything it extends or implements.</summary>
    public bool IsA(string className) => Name == className || Supertypes.Any(t => t.IsA(className));

    /// <summary>
    /// The reader runs on every read, so the value is whatever it returns at that moment. The
    /// report goes out even when the field is missing.
    /// </summary>
    public object? ReadStaticField(string field)
    {
        _runtime.Report(JavaCallKind.StaticFieldRead, Name, field, []);
        return _staticFields.TryGetValue(field, out var read)
            ? read()
            : throw new JavaBridgeException(Name, field, $"Java class '{Name}' has no static field '{field}'");
    }

    public T ReadStaticField<T>(string field) => Expect<T>(ReadStaticField(field), Name, field);

    public object? RunStaticMethod(string method, params object?[] args)
    {
        // A bare null passed for the params array arrives as a null array, and counts here as no
        // arguments rather than one null.
        args ??= [];
        _runtime.Report(JavaCallKind.StaticMethod, Name, method, args);
        var (found, marshalled) = Find(method, isStatic: true, args, "static method");
        return found.Body(null, marshalled);
    }

    public T RunStaticMethod<T>(string method, params object?[] args) => Expect<T>(RunStaticMethod(method, args), Name, method);

    public JavaInstance Construct(params object?[] args)
    {
        args ??= [];
        _runtime.Report(JavaCallKind.Constructor, Name, JavaMethod.ConstructorName, args);
        // Constructors are kept as static methods under a reserved name: there is no target yet,
        // and the body itself creates the instance.
        var (found, marshalled) = Find(JavaMethod.ConstructorName, isStatic: true, args, "constructor");
        return (JavaInstance)found.Body(null, marshalled)!;
    }

    internal object? RunOn(JavaInstance target, string method, object?[]? args)
    {
        args ??= [];
        _runtime.Report(JavaCallKind.InstanceMethod, Name, method, args);
        var (found, marshalled) = Find(method, isStatic: false, args, "method");
        return found.Body(target, marshalled);
    }

    internal void AddStaticField(string name, Func<object?> read) => _staticFields.Add(name, read);

    internal void AddMethod(JavaMethod method) => _methods.Add(method);

    /// <summary>
    /// Tests the type without converting: a boxed int fails for long, and null fails for every T,
    /// so a method without a result needs the untyped call.
    /// </summary>
    internal static T Expect<T>(object? value, string className, string member) =>
        value is T typed
            ? typed
            : throw new JavaBridgeException(
                className, member, $"'{className}.{member}' gave {Describe(value)}, not {typeof(T).Name}");

    private (JavaMethod Method, object?[] Args) Find(string name, bool isStatic, object?[] args, string what)
    {
        var named = Candidates(name, isStatic).ToList();
        if (named.Count == 0)
        {
            throw new JavaBridgeException(Name, name, what == "constructor"
                ? $"Java class '{Name}' has no constructor"
                : $"Java class '{Name}' has no {what} '{name}'");
        }
        // The first fit wins, with no ranking of overloads, so the order of definition decides.
        // For String's constructors, one text argument fails the empty signature on count and fits
        // the second.
        foreach (var candidate in named)
        {
            if (TryMarshal(candidate.Parameters, args) is { } marshalled)
            {
                return (candidate, marshalled);
            }
        }
        var given = string.Join(", ", args.Select(Describe));
        var label = what == "constructor" ? $"No constructor of '{Name}'" : $"No {what} '{Name}.{name}'";
        throw new JavaBridgeException(Name, name, $"{label} takes ({given})");
    }

    // Instance methods are inherited; statics and constructors belong to their own class.
    private IEnumerable<JavaMethod> Candidates(string name, bool isStatic)
    {
        foreach (var method in _methods)
        {
            if (method.Name == name && method.IsStatic == isStatic)
            {
                yield return method;
            }
        }
        if (isStatic)
        {
            yield break;
        }
        // Own methods come out before inherited ones, so a class overrides a supertype's method by
        // defining the same name and parameters.
        foreach (var super in Supertypes)
        {
            foreach (var method in super.Candidates(name, isStatic))
            {
                yield return method;
            }
        }
    }

    /// <summary>
    /// Null means the signature does not fit; a call without arguments gives an empty array, which
    /// is a match. Results go into a new array, leaving the caller's unchanged.
    /// </summary>
    private object?[]? TryMarshal(IReadOnlyList<string> parameters, object?[] args)
    {
        if (parameters.Count != args.Length)
        {
            return null;
        }
        var marshalled = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            if (!TryMarshal(parameters[i], args[i], out marshalled[i]))
            {
                return null;
            }
        }
        return marshalled;
    }

    private bool TryMarshal(string parameter, object? arg, out object? marshalled)
    {
        marshalled = arg;
        if (parameter == JavaMethod.Int)
        {
            // Only a boxed int fits; null, long and short do not.
            return arg is int;
        }
        switch (arg)
        {
            // Null fits any class parameter, so a body that needs an object must check for itself.
            case null:
                return true;
            case JavaInstance instance:
                return instance.Type.IsA(parameter);
            // Asks whether a Java string is of the parameter's type, so text fits String,
            // CharSequence and Object but not Context.
            case string text when _runtime.StringType.IsA(parameter):
                // Text crosses the bridge as a new java.lang.String, as it does on a device.
                marshalled = _runtime.NewString(text);
                return true;
            default:
                return false;
        }
    }

    private static string Describe(object? value) => value switch
    {
        null => "null",
        int => "int",
        string => "string",
        JavaInstance instance => instance.ClassName,
        _ => value.GetType().Name,
    };
}
