using Raylib_cs;

namespace Vexa.Desktop.Input;

/// <summary>
/// The portable input path: reads the window library's per-frame state through its public
/// calls, the same on Linux, Windows and macOS. Key presses and typed text are queued by the
/// library, so they are not lost; a mouse press and release inside one frame are, which is
/// what the exact tap adds where it can be installed.
/// </summary>
public sealed class PolledInputSource : IRawInputSource
{
    public string Name => "polled";

    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    private readonly HashSet<int> _held = [];
    private readonly List<int> _released = [];
    private float _x = float.NaN;
    private float _y = float.NaN;

    public void Drain(List<RawInputEvent> into)
    {
        var mods = CurrentMods();
        var mouse = Raylib.GetMousePosition();
        if (mouse.X != _x || mouse.Y != _y)
        {
            _x = mouse.X;
            _y = mouse.Y;
            into.Add(new RawInputEvent(RawInputKind.PointerMove, _x, _y));
        }
        foreach (var button in Buttons)
        {
            if (Raylib.IsMouseButtonPressed(button))
            {
                into.Add(new RawInputEvent(RawInputKind.PointerDown, _x, _y, Button: (int)button, Mods: mods));
            }
            if (Raylib.IsMouseButtonReleased(button))
            {
                into.Add(new RawInputEvent(RawInputKind.PointerUp, _x, _y, Button: (int)button, Mods: mods));
            }
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0)
        {
            into.Add(new RawInputEvent(RawInputKind.Wheel, _x, _y, WheelX: wheel.X, WheelY: wheel.Y));
        }
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            _held.Add(key);
            into.Add(new RawInputEvent(RawInputKind.KeyDown, _x, _y, Key: key, Mods: mods));
        }
        _released.Clear();
        foreach (var key in _held)
        {
            // A tap pressed and released between two frames never shows as "released": the key is simply up.
            if (Raylib.IsKeyReleased((KeyboardKey)key) || !Raylib.IsKeyDown((KeyboardKey)key))
            {
                _released.Add(key);
            }
            else if (Raylib.IsKeyPressedRepeat((KeyboardKey)key))
            {
                into.Add(new RawInputEvent(RawInputKind.KeyRepeat, _x, _y, Key: key, Mods: mods));
            }
        }
        foreach (var key in _released)
        {
            _held.Remove(key);
            into.Add(new RawInputEvent(RawInputKind.KeyUp, _x, _y, Key: key, Mods: mods));
        }
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            into.Add(new RawInputEvent(RawInputKind.Text, _x, _y, Codepoint: c));
        }
    }

    private static KeyMods CurrentMods()
    {
        var mods = KeyMods.None;
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift))
        {
            mods |= KeyMods.Shift;
        }
        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl))
        {
            mods |= KeyMods.Control;
        }
        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))
        {
            mods |= KeyMods.Alt;
        }
        return mods;
    }
}
