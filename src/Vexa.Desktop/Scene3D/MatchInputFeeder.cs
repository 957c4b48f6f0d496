using System.Numerics;
using Raylib_cs;
using Vexa.Desktop.Input;
using Vexa.Engine;
using Vexa.Engine.Ui.Input;
using Vexa.Game.Match.Online;

namespace Vexa.Desktop.Scene3D;

/// <summary>
/// Turns the window's keys and mouse into the match screen's input: WASD, space to jump,
/// R to reload, the left button to fire, Tab held for the scoreboard, 1 to 9 and the wheel to change weapons, Escape to
/// pause, mouse movement to look. Holds the
/// cursor while the match wants it and lets it go for the menus.
/// </summary>
public sealed class MatchInputFeeder
{
    private const int KeyW = 87, KeyA = 65, KeyS = 83, KeyD = 68, KeyR = 82, KeySpace = 32, KeyEscape = 256, KeyTab = 258;
    private const int KeyOne = 49, KeyNine = 57, KeypadOne = 321, KeypadNine = 329;

    private readonly HashSet<int> _held = [];
    private Vector2? _lastPointer;
    private bool _fireHeld;
    private bool _captured;

    /// <summary>When false the cursor is never taken (a window test driving the pointer itself).</summary>
    public bool CaptureCursor { get; set; } = true;

    public void Feed(World world, List<RawInputEvent> events)
    {
        // Every match, in this process or on a match server, is played through the one screen.
        var match = OnlineMatchScreen.Of(world);
        if (match is null)
        {
            Release();
            _held.Clear();
            _lastPointer = null;
            return;
        }
        var input = match.Input;
        var look = Vector2.Zero;
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case UiInputEventKind.KeyDown:
                    _held.Add(e.Key);
                    if (e.Key == KeyEscape)
                        input.PausePressed = true;
                    if (e.Key == KeySpace)
                        input.JumpPressed = true;
                    if (e.Key == KeyR)
                        input.ReloadPressed = true;
                    if (e.Key is >= KeyOne and <= KeyNine)
                        input.WeaponSlot = e.Key - KeyOne + 1;
                    else if (e.Key is >= KeypadOne and <= KeypadNine)
                        input.WeaponSlot = e.Key - KeypadOne + 1;
                    break;
                case UiInputEventKind.Wheel when e.WheelY != 0:
                    // Wheel down moves on to the next weapon, as in most shooters.
                    input.WeaponCycle += e.WheelY < 0 ? 1 : -1;
                    break;
                case UiInputEventKind.KeyUp:
                    _held.Remove(e.Key);
                    break;
                case UiInputEventKind.PointerDown when e.Button == 0:
                    _fireHeld = true;
                    input.FirePressed = true;
                    break;
                case UiInputEventKind.PointerUp when e.Button == 0:
                    _fireHeld = false;
                    break;
                case UiInputEventKind.PointerMove:
                    var point = new Vector2(e.X, e.Y);
                    if (_lastPointer is { } last && _captured)
                        look += point - last;
                    _lastPointer = point;
                    break;
            }
        }
        input.Look += look;
        input.FireHeld = _fireHeld;
        input.ScoreboardHeld = _held.Contains(KeyTab);
        input.Move = new Vector2(Axis(KeyD, KeyA), Axis(KeyW, KeyS));
        if (CaptureCursor && match.WantsCursorCaptured)
            Capture();
        else
            Release();
    }

    private float Axis(int plus, int minus) => (_held.Contains(plus) ? 1f : 0f) - (_held.Contains(minus) ? 1f : 0f);

    private void Capture()
    {
        if (_captured)
            return;
        Raylib.DisableCursor();
        _captured = true;
        _lastPointer = null;
    }

    private void Release()
    {
        if (!_captured)
            return;
        Raylib.EnableCursor();
        _captured = false;
        _lastPointer = null;
    }
}
