/*
 * Selects the check by which TaskRunner decides a waiting task may resume.
 */
namespace Vexa.Engine.Tasks;

internal enum WaitKind
{
    None,
    NextFrame,
    Seconds,
    EndOfFrame,
    Condition,
    Pending,
}
