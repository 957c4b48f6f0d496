/*
 * Tags each reported bridge call with the operation that made it.
 */
namespace Vexa.Template.Android;

public enum JavaCallKind
{
    ClassLookUp,
    StaticFieldRead,
    StaticMethod,
    Constructor,
    InstanceMethod,
}
