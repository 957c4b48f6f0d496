/*
 * Tests modifiers by bit, so Shift with Control (3) satisfies both properties.
 */
namespace Vexa.Engine.Ui.Input;

public readonly record struct UiKeyEvent(UiKey Key, UiModifiers Modifiers, bool IsRepeat)
{
    public bool Shift => (Modifiers & UiModifiers.Shift) != 0;

    public bool Control => (Modifiers & UiModifiers.Control) != 0;
}
