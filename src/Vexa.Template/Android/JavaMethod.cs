namespace Vexa.Template.Android;

/// <summary>
/// One method or constructor of a bridged class. Parameters are Java type names: "int"
/// for a 32-bit integer, otherwise a class or interface the argument must be.
/// </summary>
internal sealed record JavaMethod(
    string Name,
    bool IsStatic,
    IReadOnlyList<string> Parameters,
    Func<JavaInstance?, object?[], object?> Body)
{
    public const string ConstructorName = "<init>";
    public const string Int = "int";
}
