/*
 * The kind decides which UiInputEvent fields its factory methods fill in.
 */
namespace Vexa.Engine.Ui.Input;

public enum UiInputEventKind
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
