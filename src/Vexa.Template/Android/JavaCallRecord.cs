namespace Vexa.Template.Android;

/// <summary>One call that crossed the bridge, as <see cref="JavaRuntime.CallMade"/> reports it.</summary>
/// <param name="Member">The field or method name; "&lt;init&gt;" for a constructor, empty for a class look-up.</param>
public sealed record JavaCallRecord(JavaCallKind Kind, string ClassName, string Member, IReadOnlyList<object?> Arguments);
