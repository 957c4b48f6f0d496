/*
 * Tells the fault server whether to answer whole, late, partly, endlessly or never.
 */
namespace Vexa.Game.Tests.Faults;

public enum FaultKind
{
    Reply,
    NeverAnswer,
    Held,
    CloseMidReply,
    StallMidReply,
    Endless,
}
