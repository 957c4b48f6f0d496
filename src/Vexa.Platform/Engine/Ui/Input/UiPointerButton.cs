/*
 * Names the button a UiPointer reports; Left is the default value.
 */
namespace Vexa.Platform.Engine.Ui.Input;

public enum UiPointerButton
{
    Left,
    Right,
    Middle,
}
