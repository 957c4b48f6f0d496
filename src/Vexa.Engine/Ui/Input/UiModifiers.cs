namespace Vexa.Engine.Ui.Input;

/// <summary>Modifier keys held during a key event.</summary>
[Flags]
public enum UiModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
}
