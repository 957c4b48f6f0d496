namespace Vexa.Template.Android;

/// <summary>A bridge call named something the Java side does not have, or passed the wrong arguments.</summary>
public sealed class JavaBridgeException : Exception
{
    public JavaBridgeException()
        : this("", null, "Java bridge call failed")
    {
    }

    public JavaBridgeException(string message)
        : this("", null, message)
    {
    }

    public JavaBridgeException(string message, Exception innerException)
        : base(message, innerException)
    {
        ClassName = "";
    }

    public JavaBridgeException(string className, string? memberName, string message)
        : base(message)
    {
        ClassName = className;
        MemberName = memberName;
    }

    public string ClassName { get; }

    /// <summary>The field, method or constructor asked for; empty for a missing class.</summary>
    public string? MemberName { get; }
}
