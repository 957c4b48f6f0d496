namespace Vexa.Template.Android;

/// <summary>A Java object on the far side of the bridge.</summary>
public sealed class JavaInstance
{
    internal JavaInstance(JavaType type, long id, object? payload)
    {
        Type = type;
        Id = id;
        Payload = payload;
    }

    public JavaType Type { get; }

    public string ClassName => Type.Name;

    /// <summary>The object's identity: two instances never share one.</summary>
    public long Id { get; }

    internal object? Payload { get; }

    /// <summary>Calls an instance method by name; a method without a result gives null.</summary>
    public object? RunMethod(string method, params object?[] args) => Type.RunOn(this, method, args);

    /// <summary>Calls an instance method by name and checks the kind of its result.</summary>
    public T RunMethod<T>(string method, params object?[] args) =>
        JavaType.Expect<T>(RunMethod(method, args), ClassName, method);

    public override string ToString() => Payload as string ?? $"{ClassName}@{Id:x}";
}
