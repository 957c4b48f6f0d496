/*
 * Names pointer buttons; Left is zero, so a default value means Left.
 */
namespace Vexa.Engine.Ui.Input;

public enum UiPointerButton
{
    Left,
    Right,
    Middle,
}
