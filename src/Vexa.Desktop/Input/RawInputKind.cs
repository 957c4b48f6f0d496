/*
 * Tags each RawInputEvent, deciding which of its fields carry meaning.
 */
namespace Vexa.Desktop.Input;

public enum RawInputKind
{
    PointerMove,
    PointerDown,
    PointerUp,
    Wheel,
    KeyDown,
    KeyRepeat,
    KeyUp,
    Text,
}
