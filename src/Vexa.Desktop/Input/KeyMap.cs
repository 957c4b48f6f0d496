using Vexa.Engine.Ui.Input;

namespace Vexa.Desktop.Input;

/// <summary>The windowing layer's key codes for the keys the UI reacts to.</summary>
public static class KeyMap
{
    public const int LeftShift = 340;
    public const int LeftControl = 341;
    public const int LeftAlt = 342;
    public const int RightShift = 344;
    public const int RightControl = 345;
    public const int RightAlt = 346;

    /// <summary>The modifier bit a modifier key sets; none for any other key.</summary>
    public static KeyMods ModifierOf(int key) => key switch
    {
        LeftShift or RightShift => KeyMods.Shift,
        LeftControl or RightControl => KeyMods.Control,
        LeftAlt or RightAlt => KeyMods.Alt,
        _ => KeyMods.None,
    };

    public static UiKey ToUi(int key) => key switch
    {
        258 => UiKey.Tab,
        257 or 335 => UiKey.Enter,
        256 => UiKey.Escape,
        259 => UiKey.Backspace,
        261 => UiKey.Delete,
        262 => UiKey.Right,
        263 => UiKey.Left,
        264 => UiKey.Down,
        265 => UiKey.Up,
        266 => UiKey.PageUp,
        267 => UiKey.PageDown,
        268 => UiKey.Home,
        269 => UiKey.End,
        32 => UiKey.Space,
        65 => UiKey.A,
        67 => UiKey.C,
        86 => UiKey.V,
        88 => UiKey.X,
        _ => UiKey.Other,
    };
}
