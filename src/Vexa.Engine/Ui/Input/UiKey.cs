namespace Vexa.Engine.Ui.Input;

/// <summary>The keys the UI reacts to; the desktop maps its own key codes onto these.</summary>
public enum UiKey
{
    None,
    Tab,
    Enter,
    Escape,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    PageUp,
    PageDown,
    Space,
    A,
    C,
    V,
    X,
    Other,
}
