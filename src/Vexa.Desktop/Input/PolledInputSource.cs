using System.Collections.Immutable;
using Raylib_cs;
using Vexa.Engine.Ui.Input;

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

    private static readonly ImmutableArray<MouseButton> Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    private readonly PolledKeys _keys = new(new WindowKeyboard());
    private float _x = float.NaN;
    private float _y = float.NaN;

    public void Drain(List<RawInputEvent> into)
    {
        var mods = _keys.ModsDown();
        var mouse = Raylib.GetMousePosition();
        if (mouse.X != _x || mouse.Y != _y)
        {
            _x = mouse.X;
            _y = mouse.Y;
            into.Add(new RawInputEvent(UiInputEventKind.PointerMove, _x, _y));
        }
        foreach (var button in Buttons)
        {
            if (Raylib.IsMouseButtonPressed(button))
            {
                into.Add(new RawInputEvent(UiInputEventKind.PointerDown, _x, _y, Button: (int)button, Mods: mods));
            }
            if (Raylib.IsMouseButtonReleased(button))
            {
                into.Add(new RawInputEvent(UiInputEventKind.PointerUp, _x, _y, Button: (int)button, Mods: mods));
            }
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0)
        {
            into.Add(new RawInputEvent(UiInputEventKind.Wheel, _x, _y, WheelX: wheel.X, WheelY: wheel.Y));
        }
        _keys.Drain(into, _x, _y);
    }
}
