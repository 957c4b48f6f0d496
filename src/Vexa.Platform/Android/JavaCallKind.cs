/*
 * Tells kinds of Java call apart, with ClassLookUp as the default.
 */
namespace Vexa.Platform.Android;

public enum JavaCallKind
{
    ClassLookUp,
    StaticFieldRead,
    StaticMethod,
    Constructor,
    InstanceMethod,
}
